#!/usr/bin/env bash
# A cluster of game-server nodes on this machine, each its own process, over one PostgreSQL database.
#   scripts/cluster-local.sh [NODES] [FIRST_PORT]     (default: 3 nodes on ports 28110, 28111, 28112)
# VELKARN_CLUSTER_DB names the database; without it a private PostgreSQL server is started for the run
# (scripts/postgres.sh). Further settings reach every node through VELKARN_SERVER_* variables, e.g.
# VELKARN_SERVER_TOKEN_KEY. With VELKARN_VOICE_SIGNING_KEY every node signs its rooms' voice tokens with it and
# the first node also runs the voice relay, on VELKARN_VOICE_PORT (default: the port after the last node's).
# Ctrl-C stops the nodes (and the private database).
set -euo pipefail
cd "$(dirname "$0")/.."
nodes="${1:-3}"; first="${2:-28110}"
dotnet build -c Release src/Velkarn.Server.Cluster -v q -nologo >/dev/null
dll=src/Velkarn.Server.Cluster/bin/Release/net10.0/Velkarn.Server.Cluster.dll
run="$(mktemp -d)"
db="${VELKARN_CLUSTER_DB:-}"
if [ -z "$db" ]; then
    db="$(bash scripts/postgres.sh start "$run/pg")"
    echo "database: $db"
fi

pids=()
stop() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    [ -z "${VELKARN_CLUSTER_DB:-}" ] && bash scripts/postgres.sh stop "$run/pg" >/dev/null 2>&1 || true
}
trap stop EXIT INT TERM

voice_port="${VELKARN_VOICE_PORT:-$((first + nodes))}"
unset VELKARN_VOICE_PORT
for i in $(seq 0 $((nodes - 1))); do
    port=$((first + i)); silo=$((11111 + i)); metrics=$((28140 + i))
    relay=()
    if [ "$i" -eq 0 ] && [ -n "${VELKARN_VOICE_SIGNING_KEY:-}" ]; then
        relay=(env "VELKARN_VOICE_PORT=$voice_port")
        echo "voice relay on node 0, port $voice_port"
    fi
    "${relay[@]}" dotnet "$dll" --cluster-db "$db" --silo-port "$silo" --port "$port" --metrics-port "$metrics" \
        >"$run/node-$i.log" 2>&1 &
    pids+=("$!")
    echo "node $i: players on port $port, silo port $silo, metrics on http://127.0.0.1:$metrics/metrics, pid $!, log $run/node-$i.log"
done
wait
