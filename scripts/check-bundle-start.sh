#!/usr/bin/env bash
# Starts a Linux game bundle the way a player would: copied to a folder of its own, no .NET on PATH, a fresh
# profile, in a real window under a virtual display, and waits for the first frame of the main menu.
# usage: bash scripts/check-bundle-start.sh [BUNDLE_DIR]     (default dist/velkarn-linux-x64)
set -euo pipefail
cd "$(dirname "$0")/.."
bundle="$(cd "${1:-dist/velkarn-linux-x64}" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp -r "$bundle" "$work/velkarn"
mkdir -p "$work/empty-path" "$work/home"

# Loopback ports nobody else uses, so the bundle starts its own built-in servers.
free_port() {
    python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()' 2>/dev/null \
        || echo $((20000 + RANDOM % 20000))
}
game_port="$(free_port)"; api_port="$(free_port)"; voice_port="$(free_port)"

# env -i: nothing of this shell (DOTNET_ROOT, the SDK on PATH) reaches the game; the display is passed on.
set +e
timeout 120 xvfb-run -a -s "-screen 0 1920x1080x24" /bin/sh -c 'exec /usr/bin/env -i DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" \
    HOME="$0/home" PATH="$0/empty-path" VELKARN_DATA_DIR="$0/home/data" VELKARN_CONFIG_DIR="$0/home/config" \
    "$0/velkarn/Velkarn" --first-frame-of MainScene --game_server_port="$1" \
    --web_api_base="http://127.0.0.1:$2/" --web_server_base="http://127.0.0.1:$2/" --voice_endpoint="tcp://127.0.0.1:$3/api2"' \
    "$work" "$game_port" "$api_port" "$voice_port" >"$work/stdout" 2>"$work/stderr"
code=$?
set -e
line="$(grep -m1 '^first frame of MainScene after ' "$work/stdout" || true)"
if [ "$code" -ne 0 ] || [ -z "$line" ]; then
    echo "the bundle did not reach the main menu (exit $code)" >&2
    cat "$work/stdout" >&2
    tail -40 "$work/stderr" >&2
    exit 1
fi
echo "bundle started without .NET: $line"
# The player's terminal shows warnings and errors only; the file log keeps the rest.
if grep -q '\[Info\]' "$work/stderr"; then
    echo "the bundle's terminal shows information lines:" >&2
    grep -m5 '\[Info\]' "$work/stderr" >&2
    exit 1
fi
test -s "$work/home/data/logs/velkarn.log" || { echo "the bundle wrote no log file" >&2; exit 1; }
