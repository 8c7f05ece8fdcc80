#!/usr/bin/env bash
# Times screens in the real renderer under a virtual display and prints the median and p95 CPU time per
# frame for each screen at each window size. The showcase table has 100 card cells and ten animations
# running; the offline match is a live match against bots, with whatever the table draws on the branch.
# Usage: bash bench/frame/run.sh [FRAMES] [WIDTHxHEIGHT ...]
#   FRAMES defaults to 600; the sizes to 1280x720 1920x1080; BENCH_SCENES picks the screens
#   (default "ShowcaseScene OfflineScene").
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-600}"
shift || true
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(1280x720 1920x1080)
scenes="${BENCH_SCENES:-ShowcaseScene OfflineScene}"
command -v xvfb-run >/dev/null 2>&1 || { apt-get update && apt-get install -y xvfb; }
dotnet build src/Velkarn -c Release -v quiet -nologo
# A fresh profile each run, so a first-start panel or an old setting does not change what is drawn.
profile="$(mktemp -d)"
trap 'rm -rf "$profile"' EXIT
mkdir -p "$profile/data"
echo '{"_avtarindex":{"type":"int","value":"3"},"_firstTime":{"type":"string","value":"False"}}' >"$profile/data/prefs.json"
for scene in $scenes; do
    for size in "${sizes[@]}"; do
        echo "== $scene at $size"
        HOME="$profile" VELKARN_DATA_DIR="$profile/data" VELKARN_EMBEDDED_SERVERS_DIR="$profile/data" VELKARN_CONFIG_DIR="$profile/config" \
            xvfb-run -a -s "-screen 0 1920x1080x24" \
            dotnet src/Velkarn/bin/Release/net10.0/Velkarn.dll --scene "$scene" \
            --width "${size%x*}" --height "${size#*x}" --frame-report "$frames" 2>/dev/null | grep -v "^ALSA"
    done
done
