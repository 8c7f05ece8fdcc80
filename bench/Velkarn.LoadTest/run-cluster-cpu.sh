#!/usr/bin/env bash
# The same load through the same path (players spread over running servers, CPU read from /proc) against one game
# server and against three cluster nodes on this machine over a private PostgreSQL, one after the other; prints
# each one's CPU, memory and relay latency, so the cluster's CPU can be set against one process's.
#   bench/Velkarn.LoadTest/run-cluster-cpu.sh CLIENTS [NAME=DLL[,ENV=VALUE...] ...]
# NAME starting with "single" runs DLL as one game server, any other NAME as three cluster nodes. Without
# pairs: the game server and the cluster node built here.
set -uo pipefail
ulimit -n "$(ulimit -Hn)"
cd "$(dirname "$0")/../.."
clients="${1:-10000}"; shift $(( $# > 0 ? 1 : 0 ))
dotnet build -c Release src/Velkarn.Server.Cluster -v q -nologo >/dev/null
dotnet build -c Release bench/Velkarn.LoadTest -v q -nologo >/dev/null
runs=("$@")
if [ ${#runs[@]} -eq 0 ]; then
    runs=("single=src/Velkarn.Server/bin/Release/net10.0/Velkarn.Server.dll"
           "cluster=src/Velkarn.Server.Cluster/bin/Release/net10.0/Velkarn.Server.Cluster.dll")
fi
load=bench/Velkarn.LoadTest/bin/Release/net10.0/Velkarn.LoadTest.dll
key="cluster-cpu-run-key-0123456789ab"
free_ports() { python3 -c 'import socket
ss=[socket.socket() for _ in range(6)]
[s.bind(("127.0.0.1",0)) for s in ss]
print(" ".join(str(s.getsockname()[1]) for s in ss))'; }
common=(--log-connections false --metrics-port 0 --bot-fill-seconds 600 --max-connections-per-address $((clients + 100))
        --max-connections $((clients + 100)) --linger-seconds 1 --match-start-seconds 30 --idle-seconds 600
        --rematch-seconds 1 --turn-gap-seconds 0.3)
for run in "${runs[@]}"; do
    name="${run%%=*}"; IFS=',' read -r -a parts <<<"${run#*=}"; dll="${parts[0]}"; envs=("${parts[@]:1}")
    dir="$(mktemp -d)"; pids=(); servers=(); read -r -a ports <<<"$(free_ports)"
    if [[ "$name" == single* ]]; then
        env "${envs[@]}" VELKARN_DATA_DIR="$dir" VELKARN_CONFIG_DIR="$dir" dotnet "$dll" --port "${ports[0]}" --token-key "$key" \
            --inbox-db "$dir/inbox.db" "${common[@]}" >"$dir/node-0.log" 2>&1 &
        pids+=("$!"); servers+=("127.0.0.1:${ports[0]}")
        for _ in $(seq 1 120); do grep -q "listening on" "$dir/node-0.log" && break; sleep 0.5; done
    else
        db="$(bash scripts/postgres.sh start "$dir/pg")"
        for i in 0 1 2; do
            env "${envs[@]}" VELKARN_DATA_DIR="$dir" VELKARN_CONFIG_DIR="$dir" dotnet "$dll" --cluster-db "$db" --cluster-id "cpu$RANDOM" \
                --silo-port "${ports[$((i + 3))]}" --port "${ports[$i]}" --token-key "$key" "${common[@]}" >"$dir/node-$i.log" 2>&1 &
            pids+=("$!"); servers+=("127.0.0.1:${ports[$i]}")
        done
        for i in 0 1 2; do for _ in $(seq 1 120); do grep -q "serving players on port" "$dir/node-$i.log" && break; sleep 0.5; done; done
    fi
    sleep 5
    idle="$(for p in "${pids[@]}"; do echo $(( $(awk '/VmRSS/{print $2}' /proc/$p/status) / 1024 )); done | paste -sd' ')"
    list="$(IFS=,; echo "${servers[*]}")"; pidflags=(); for p in "${pids[@]}"; do pidflags+=(--server-pid "$p"); done
    dotnet "$load" --clients "$clients" --duration 20 --warmup 3 --servers "$list" --token-key "$key" "${pidflags[@]}" >"$dir/load.log" 2>&1
    echo "$name: idle MiB $idle; $(grep -E "servers' CPU" "$dir/load.log"); $(grep -E "messages delivered" "$dir/load.log"); relay $(grep -E "^relay latency" "$dir/load.log" | sed 's/.*: //'); $(grep -E "^load average" "$dir/load.log"); $(grep -E "PASS|FAIL" "$dir/load.log")"
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    [ -d "$dir/pg" ] && bash scripts/postgres.sh stop "$dir/pg" >/dev/null 2>&1
    echo "  logs: $dir"
done
