#!/usr/bin/env bash
# Builds and runs the game; any arguments go to the game (for example --scene ShowcaseScene --width 1920 --height 1080).
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project src/Velkarn -c Release -- "$@"
