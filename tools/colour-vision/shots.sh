#!/usr/bin/env bash
# Screenshots of offline tables for checking the team look, each on a fresh profile under a virtual display.
#   tools/colour-vision/shots.sh OUTDIR FORMAT WIDTH HEIGHT [colourblind|contrast|both] [SECONDS]
# The bot plays the local seat at ten times the speed and stops at the first sequence, so the board shows
# chips of every team and at least one sequence line. With a look named, the profile starts with it.
set -euo pipefail
out=$1 format=$2 width=$3 height=$4 look=${5:-standard} after=${6:-60}
root=$(cd "$(dirname "$0")/../.." && pwd)
data=$(mktemp -d) config=$(mktemp -d)
trap 'cp "$data/run.log" "${name%.png}.log" 2>/dev/null; rm -rf "$data" "$config"' EXIT
blind=False contrast=False
case $look in
  colourblind) blind=True ;;
  contrast) contrast=True ;;
  both) blind=True contrast=True ;;
esac
cat > "$data/prefs.json" <<JSON
{
  "_colourblindteams": { "type": "string", "value": "$blind" },
  "_highcontrast": { "type": "string", "value": "$contrast" }
}
JSON
mkdir -p "$out"
name="$out/format$format-${width}x$height-$look.png"
VELKARN_DATA_DIR=$data VELKARN_EMBEDDED_SERVERS_DIR=$data VELKARN_CONFIG_DIR=$config xvfb-run -a -s "-screen 0 1920x1080x24" \
  dotnet "$root/src/Velkarn/bin/Debug/net10.0/Velkarn.dll" --scene OfflineScene --format "$format" \
  --timescale 10 --autoplay --hold-at-sequence --sequences 3 \
  --width "$width" --height "$height" --screenshot "$name" --after "$after" > "$data/run.log" 2>&1
echo "$name"
