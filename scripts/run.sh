#!/usr/bin/env bash
# Builds and runs the game; any arguments go to the game (for example --scene ShowcaseScene --width 1920 --height 1080).
set -euo pipefail
cd "$(dirname "$0")/.."
# Voice chat needs OpenAL Soft for the microphone; the game runs without it, silent.
ldconfig -p 2>/dev/null | grep -q libopenal.so.1 || echo "note: libopenal1 is not installed (apt-get install libopenal1); voice chat will be silent" >&2
exec dotnet run --project src/Velkarn -c Release -- "$@"
