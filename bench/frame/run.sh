#!/usr/bin/env bash
# Times the showcase table (100 card cells, ten animations running) in the real renderer under a virtual
# display and prints the median CPU time per frame. Usage: bash bench/frame/run.sh [FRAMES] [WIDTHxHEIGHT]
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-600}"
size="${2:-1920x1080}"
command -v xvfb-run >/dev/null 2>&1 || { apt-get update && apt-get install -y xvfb; }
dotnet build src/Velkarn -c Release -v quiet -nologo
xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet src/Velkarn/bin/Release/net10.0/Velkarn.dll --scene ShowcaseScene \
    --width "${size%x*}" --height "${size#*x}" --frame-report "$frames"
