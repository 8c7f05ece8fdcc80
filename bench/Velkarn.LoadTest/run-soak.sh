#!/usr/bin/env bash
# Connection soak: 20,000 attempts against a game server limited to 2,048 descriptors while two matches play.
# The load generator itself keeps a high limit; the server is started under `ulimit -n 2048`.
# Extra flags pass through (--attempts N --server-nofile N --parallel N --hold N --sources N --memory-mib N).
set -euo pipefail
ulimit -n 65536 2>/dev/null || ulimit -n "$(ulimit -Hn)"
cd "$(dirname "$0")/../.."
dotnet build -c Release bench/Velkarn.LoadTest -v q -nologo
exec dotnet bench/Velkarn.LoadTest/bin/Release/net10.0/Velkarn.LoadTest.dll --soak --server-nofile 2048 "$@"
