#!/usr/bin/env bash
# Three cluster nodes on this machine over a private PostgreSQL (max_connections 300), players in paid
# two-seat matches spread over the nodes; once every player is seated, compares the rows of
# velkarn_paid_seats with the seats the nodes dealt, and counts the database refusals in the logs.
#   bench/Velkarn.LoadTest/run-cluster-paid.sh CLIENTS [RUNS] [extra node flags...]
set -uo pipefail
ulimit -n "$(ulimit -Hn)"
cd "$(dirname "$0")/../.."
clients="${1:-6000}"; runs="${2:-1}"; shift $(( $# > 1 ? 2 : $# ))
dotnet build -c Release src/Velkarn.Server.Cluster -v q -nologo >/dev/null
dotnet build -c Release bench/Velkarn.LoadTest -v q -nologo >/dev/null
dll=src/Velkarn.Server.Cluster/bin/Release/net10.0/Velkarn.Server.Cluster.dll
load=bench/Velkarn.LoadTest/bin/Release/net10.0/Velkarn.LoadTest.dll
# Six distinct free ports at once (a port picked alone may be picked again, or by another program, before use).
free_ports() { python3 -c 'import socket
ss=[socket.socket() for _ in range(6)]
[s.bind(("127.0.0.1",0)) for s in ss]
print(" ".join(str(s.getsockname()[1]) for s in ss))'; }
key="cluster-paid-run-key-0123456789"
run=0; tries=0
while [ "$run" -lt "$runs" ] && [ "$tries" -lt $((runs + 3)) ]; do
    tries=$((tries + 1)); run=$((run + 1))
    dir="$(mktemp -d)"
    db="$(bash scripts/postgres.sh start "$dir/pg")"
    pids=(); servers=(); read -r -a ports <<<"$(free_ports)"
    for i in 0 1 2; do
        port="${ports[$i]}"; silo="${ports[$((i + 3))]}"
        dotnet "$dll" --cluster-db "$db" --cluster-id "paid$run" --silo-port "$silo" --port "$port" --token-key "$key" \
            --log-connections false --bot-fill-seconds 600 --max-connections-per-address $((clients + 100)) \
            --linger-seconds 1 --match-start-seconds 30 --idle-seconds 600 "$@" >"$dir/node-$i.log" 2>&1 &
        pids+=("$!"); servers+=("127.0.0.1:$port")
    done
    for i in 0 1 2; do
        for _ in $(seq 1 120); do grep -q "serving players on port" "$dir/node-$i.log" && break; sleep 0.5; done
    done
    sleep 5
    if ! kill -0 "${pids[@]}" 2>/dev/null || [ "$(grep -l "serving players on port" "$dir"/node-*.log | wc -l)" -ne 3 ]; then
        echo "run $run: a node did not start (see $dir); run again"
        for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
        wait 2>/dev/null || true
        bash scripts/postgres.sh stop "$dir/pg" >/dev/null 2>&1 || true
        run=$((run - 1)); continue
    fi
    idle="$(for p in "${pids[@]}"; do echo $(( $(awk '/VmRSS/{print $2}' /proc/$p/status) / 1024 )); done | paste -sd' ')"
    list="$(IFS=,; echo "${servers[*]}")"
    pidflags=(); for p in "${pids[@]}"; do pidflags+=(--server-pid "$p"); done
    dotnet "$load" --clients "$clients" --duration 10 --warmup 1 --servers "$list" --token-key "$key" "${pidflags[@]}" >"$dir/load.log" 2>&1 &
    loadpid=$!
    for _ in $(seq 1 600); do grep -q "^seated" "$dir/load.log" && break; sleep 0.2; done
    sleep 2
    # Seats still in play: every human seat dealt so far, less the two of each match already over.
    sleep 3 # lets the nodes' logs catch up with the count
    rows="$(psql "host=127.0.0.1 port=$(cat "$dir/pg/port") user=postgres dbname=postgres" -tAc "SELECT count(*) FROM velkarn_paid_seats")"
    held="$(psql "host=127.0.0.1 port=$(cat "$dir/pg/port") user=postgres dbname=postgres" -tAc "SELECT count(*) FROM pg_stat_activity WHERE backend_type = 'client backend'")"
    dealt="$(grep -h "match dealt" "$dir"/node-*.log | sed 's/.*seats //' | tr ',' '\n' | grep -c ':' || true)"
    ended="$(cat "$dir"/node-*.log | grep -c "match over" || true)"
    wait "$loadpid" || true
    refused="$(cat "$dir"/node-*.log | grep -c "53300" || true)"
    errors="$(cat "$dir"/node-*.log | grep -c " ERROR " || true)"
    after="$(for p in "${pids[@]}"; do echo $(( $(awk '/VmRSS/{print $2}' /proc/$p/status) / 1024 )); done | paste -sd' ')"
    echo "run $run: $(grep '^seated' "$dir/load.log"); rows $rows for $dealt seats dealt less 2 x $ended matches over = $((dealt - 2 * ended)); database connections held $held (of max_connections 300); 53300 lines $refused; ERROR lines $errors; node MiB idle $idle, after the run $after"
    grep -E "servers' CPU|relay latency|load average|PASS|FAIL" "$dir/load.log" | sed 's/^/  /'
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    bash scripts/postgres.sh stop "$dir/pg" >/dev/null 2>&1 || true
    echo "  logs: $dir"
done
