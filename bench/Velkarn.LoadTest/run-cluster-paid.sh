#!/usr/bin/env bash
# Three cluster nodes on this machine over a private PostgreSQL (max_connections 300), players in paid
# two-seat matches spread over the nodes; once every player is seated, compares the rows of
# velkarn_paid_seats with the seats the nodes dealt, and counts the database refusals in the logs.
#   bench/Velkarn.LoadTest/run-cluster-paid.sh CLIENTS [RUNS] [extra node flags...]
set -euo pipefail
ulimit -n "$(ulimit -Hn)"
cd "$(dirname "$0")/../.."
clients="${1:-6000}"; runs="${2:-1}"; shift $(( $# > 1 ? 2 : $# ))
dotnet build -c Release src/Velkarn.Server.Cluster -v q -nologo >/dev/null
dotnet build -c Release bench/Velkarn.LoadTest -v q -nologo >/dev/null
dll=src/Velkarn.Server.Cluster/bin/Release/net10.0/Velkarn.Server.Cluster.dll
load=bench/Velkarn.LoadTest/bin/Release/net10.0/Velkarn.LoadTest.dll
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
key="cluster-paid-run-key-0123456789"
for run in $(seq 1 "$runs"); do
    dir="$(mktemp -d)"
    db="$(bash scripts/postgres.sh start "$dir/pg")"
    pids=(); servers=()
    for i in 0 1 2; do
        port="$(free_port)"; silo="$(free_port)"
        dotnet "$dll" --cluster-db "$db" --cluster-id "paid$run" --silo-port "$silo" --port "$port" --token-key "$key" \
            --log-connections false --bot-fill-seconds 600 --max-connections-per-address $((clients + 100)) \
            --linger-seconds 1 --match-start-seconds 30 --idle-seconds 600 "$@" >"$dir/node-$i.log" 2>&1 &
        pids+=("$!"); servers+=("127.0.0.1:$port")
    done
    for i in 0 1 2; do
        for _ in $(seq 1 120); do grep -q "serving players on port" "$dir/node-$i.log" && break; sleep 0.5; done
    done
    list="$(IFS=,; echo "${servers[*]}")"
    pidflags=(); for p in "${pids[@]}"; do pidflags+=(--server-pid "$p"); done
    dotnet "$load" --clients "$clients" --duration 10 --warmup 1 --servers "$list" --token-key "$key" "${pidflags[@]}" >"$dir/load.log" 2>&1 &
    loadpid=$!
    for _ in $(seq 1 600); do grep -q "^seated" "$dir/load.log" && break; sleep 0.2; done
    sleep 2
    # Seats still in play: every human seat dealt so far, less the two of each match already over.
    sleep 3 # lets the nodes' logs catch up with the count
    rows="$(psql "host=127.0.0.1 port=$(cat "$dir/pg/port") user=postgres dbname=postgres" -tAc "SELECT count(*) FROM velkarn_paid_seats")"
    dealt="$(grep -h "match dealt" "$dir"/node-*.log | sed 's/.*seats //' | tr ',' '\n' | grep -c ':' || true)"
    ended="$(cat "$dir"/node-*.log | grep -c "match over" || true)"
    wait "$loadpid" || true
    refused="$(cat "$dir"/node-*.log | grep -c "53300" || true)"
    errors="$(cat "$dir"/node-*.log | grep -c " ERROR " || true)"
    idle="$(for p in "${pids[@]}"; do echo $(( $(awk '/VmRSS/{print $2}' /proc/$p/status) / 1024 )); done | paste -sd' ')"
    echo "run $run: $(grep '^seated' "$dir/load.log"); rows $rows for $dealt seats dealt less 2 x $ended matches over = $((dealt - 2 * ended)); 53300 lines $refused; ERROR lines $errors; node MiB after the run $idle"
    grep -E "servers' CPU|relay latency|load average|PASS|FAIL" "$dir/load.log" | sed 's/^/  /'
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    bash scripts/postgres.sh stop "$dir/pg" >/dev/null 2>&1 || true
    echo "  logs: $dir"
done
