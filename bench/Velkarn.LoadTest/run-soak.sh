#!/usr/bin/env bash
# Soak runs against a server process limited to 2,048 descriptors while real matches play.
# The load generator itself keeps a high limit; the server is started under `ulimit -n 2048`.
# Each section is a function; `run-soak.sh [SECTION...] [FLAGS]` runs the named ones (default: all), and
# FLAGS pass through to each (--attempts N --server-nofile N --parallel N --hold N --sources N --memory-mib N).
set -euo pipefail
ulimit -n 65536 2>/dev/null || ulimit -n "$(ulimit -Hn)"
cd "$(dirname "$0")/../.."
dotnet build -c Release bench/Velkarn.LoadTest -v q -nologo
tool=bench/Velkarn.LoadTest/bin/Release/net10.0/Velkarn.LoadTest.dll

# Game server: 20,000 connection attempts, held open or left with half a frame.
game_server_soak() {
  dotnet "$tool" --soak --server-nofile 2048 "$@"
}

# Voice relay: crowds of relay connections that never log in, send a bare length or trickle a frame, and one
# member flooding its channel, against the relay of the game server's own process (they share its descriptors).
voice_relay_soak() {
  dotnet "$tool" --soak-relay --server-nofile 2048 --parallel 1500 "$@"
}

sections=()
while [[ $# -gt 0 && "$1" != -* ]]; do sections+=("$1"); shift; done
[[ ${#sections[@]} -eq 0 ]] && sections=(game_server_soak voice_relay_soak)

failed=0
for section in "${sections[@]}"; do
  echo "== $section"
  "$section" "$@" || failed=1
done
exit "$failed"
