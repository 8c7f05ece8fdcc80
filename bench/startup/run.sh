#!/usr/bin/env bash
# Start-up time: wall time from process start to the first drawn frame of a screen, on a fresh profile
# (empty data and config folders) with the built-in servers, in the real window under a virtual display.
# Prints each of five runs and the median. Goal for the main menu: at most 3.5 s.
#
# Usage: bash bench/startup/run.sh [SCENE] [RUNS]
#   SCENE defaults to MainScene, reached through the boot screen. Another name is reached the same way
#   (boot opens it in place of the menu), except BootScene itself, which measures the window's first frame.
#   The game is measured as it ships: published with ahead-of-time compiled code (ReadyToRun).
#   BUILD=jit measures the plain Release build instead (what scripts/run.sh starts).
set -euo pipefail
cd "$(dirname "$0")/../.."
scene="${1:-MainScene}"
runs="${2:-5}"
command -v xvfb-run >/dev/null 2>&1 || { apt-get update && apt-get install -y xvfb; }
if [ "${BUILD:-r2r}" = "jit" ]; then
    dotnet build src/Velkarn -c Release -v quiet -nologo >/dev/null
    app=src/Velkarn/bin/Release/net10.0/Velkarn.dll
else
    out="$(mktemp -d)"
    trap 'rm -rf "$out"' EXIT
    dotnet publish src/Velkarn -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
        -o "$out" -v quiet -nologo >/dev/null
    app="$out/Velkarn.dll"
fi

# Loopback ports nobody else uses, so the built-in servers are started by the run itself, not found.
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

args=(--first-frame-of "$scene")
[ "$scene" != "MainScene" ] && [ "$scene" != "BootScene" ] && args+=(--after-boot "$scene")

times=()
for i in $(seq 1 "$runs"); do
    work="$(mktemp -d)"
    game_port="$(free_port)"; api_port="$(free_port)"
    line="$(VELKARN_DATA_DIR="$work/data" VELKARN_EMBEDDED_SERVERS_DIR="$work/data" VELKARN_CONFIG_DIR="$work/config" timeout 60 \
        xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$app" "${args[@]}" \
        --game_server_port="$game_port" --web_api_base="http://127.0.0.1:$api_port/" \
        --web_server_base="http://127.0.0.1:$api_port/" 2>"$work/stderr" | grep -m1 "^first frame of " || true)"
    if [ -z "$line" ]; then
        echo "run $i: no first frame of $scene" >&2
        tail -20 "$work/stderr" >&2
        rm -rf "$work"
        exit 1
    fi
    ms="${line##* after }"; ms="${ms% ms}"
    echo "run $i: $ms ms"
    times+=("$ms")
    rm -rf "$work"
done
median="$(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}')"
echo "median first frame of $scene: $median ms (over $runs runs)"
