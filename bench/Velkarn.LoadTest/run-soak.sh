#!/usr/bin/env bash
# Descriptor soaks: each listener is flooded under `ulimit -n 2048` while matches play, and must answer afterwards.
#   bash run-soak.sh [all|game-server|web-api|voice-relay] [flags]
# game-server: 20,000 connection attempts against a game server limited to 2,048 descriptors while two matches play
#   (--attempts N --server-nofile N --parallel N --hold N --sources N --memory-mib N).
# web-api: 20,000 idle connection attempts against a web API limited to 2,048 descriptors while two matches play
#   and a player keeps calling the web API (--attempts N --api-nofile N --parallel N --hold N --sources N --memory-mib N).
# voice-relay: 12,000 relay connections that never log in (nothing, a bare length, a trickled frame) and one member
#   flooding its channel, against the relay inside a game server process limited to 2,048 descriptors (they share
#   them) while two matches play (--attempts N --server-nofile N --parallel N --hold N --sources N --memory-mib N).
# The load generator itself keeps a high limit; only the server under test is started under the low one.
set -euo pipefail
ulimit -n 65536 2>/dev/null || ulimit -n "$(ulimit -Hn)"
cd "$(dirname "$0")/../.."
section=all
case "${1:-}" in all|game-server|web-api|voice-relay) section=$1; shift ;; esac
dotnet build -c Release bench/Velkarn.LoadTest -v q -nologo
tool=bench/Velkarn.LoadTest/bin/Release/net10.0/Velkarn.LoadTest.dll

game_server_soak() {
    dotnet "$tool" --soak --server-nofile 2048 "$@"
}

web_api_soak() {
    dotnet "$tool" --web-api-soak --api-nofile 2048 "$@"
}

voice_relay_soak() {
    dotnet "$tool" --soak-relay --server-nofile 2048 --parallel 1500 "$@"
}

status=0
if [[ $section == all || $section == game-server ]]; then game_server_soak "$@" || status=1; fi
if [[ $section == all || $section == web-api ]]; then web_api_soak "$@" || status=1; fi
if [[ $section == all || $section == voice-relay ]]; then voice_relay_soak "$@" || status=1; fi
exit $status
