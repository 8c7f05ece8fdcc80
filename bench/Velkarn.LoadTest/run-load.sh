#!/usr/bin/env bash
# Builds in Release and runs the load test; extra flags pass through (e.g. --clients 1000 --duration 30).
set -euo pipefail
ulimit -n 65536 2>/dev/null || ulimit -n "$(ulimit -Hn)"
cd "$(dirname "$0")/../.."
dotnet build -c Release bench/Velkarn.LoadTest -v q -nologo
exec dotnet bench/Velkarn.LoadTest/bin/Release/net10.0/Velkarn.LoadTest.dll "$@"
