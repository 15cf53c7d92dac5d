#!/usr/bin/env bash
# Runs the services as a cluster of three nodes on loopback, on a local PostgreSQL.
#   scripts/cluster-local.sh start   starts PostgreSQL (scripts/start-postgres.sh) and three nodes, and prints
#                                    "node N http://127.0.0.1:PORT/ pid PID" for each once every node answers
#   scripts/cluster-local.sh stop    stops the nodes (PostgreSQL keeps running; the test suite uses it too)
# Ports: front doors TALLOMIR_CLUSTER_PORT (5301) and up, silos 11301 and up. Logs and data: TALLOMIR_CLUSTER_DIR.
set -euo pipefail
cd "$(dirname "$0")/.."
DIR=${TALLOMIR_CLUSTER_DIR:-/tmp/tallomir-cluster}
BASE=${TALLOMIR_CLUSTER_PORT:-5301}
EXE=src/Tallomir/bin/Release/net10.0/Tallomir
DATABASE=tallomir_cluster

stop() {
  local any=0
  for pidfile in "$DIR"/node*.pid; do
    [ -f "$pidfile" ] || continue
    pid=$(cat "$pidfile")
    if kill -0 "$pid" 2>/dev/null; then kill "$pid"; any=1; fi
    for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$pid" 2>/dev/null && kill -9 "$pid"
    rm -f "$pidfile"
  done
  [ "$any" = 1 ] && echo "nodes stopped" || echo "no node was running"
}

start() {
  if ls "$DIR"/node*.pid >/dev/null 2>&1; then echo "nodes are running already; stop them first" >&2; exit 1; fi
  mkdir -p "$DIR"
  [ -x "$EXE" ] || dotnet build src/Tallomir -c Release -v quiet -nologo >/dev/null
  ADMIN=$(./scripts/start-postgres.sh)
  PSQL=$(ls /usr/lib/postgresql/*/bin/psql | sort -V | tail -1)
  # The connection string comes from our own script; the password in it is the throw-away server's.
  PGPASSWORD=tallomir "$PSQL" -h 127.0.0.1 -p "${TALLOMIR_PG_PORT:-55432}" -U tallomir -d postgres -tAc \
    "SELECT 1 FROM pg_database WHERE datname = '$DATABASE'" | grep -q 1 \
    || PGPASSWORD=tallomir "$PSQL" -h 127.0.0.1 -p "${TALLOMIR_PG_PORT:-55432}" -U tallomir -d postgres -qc "CREATE DATABASE $DATABASE"
  CS="${ADMIN/Database=postgres/Database=$DATABASE}"
  # Every node signs voice keys with one certificate, made once here and kept beside the logs (owner only).
  if [ ! -s "$DIR/voice-certificate" ]; then (umask 077; od -An -tx1 -N16 /dev/urandom | tr -d ' \n' >"$DIR/voice-certificate"); fi
  export TALLOMIR_Voice__AppCertificate=$(cat "$DIR/voice-certificate")
  if [ ! -s "$DIR/ads-key" ]; then (umask 077; od -An -tx1 -N32 /dev/urandom | tr -d ' \n' >"$DIR/ads-key"); fi
  export TALLOMIR_Ads__ReceiptKey=$(cat "$DIR/ads-key")
  for n in 1 2 3; do
    port=$((BASE + n - 1))
    mkdir -p "$DIR/node$n"
    "$EXE" serve --cluster --urls "http://127.0.0.1:$port" --data "$DIR/node$n" --Storage:Postgres "$CS" \
      --Cluster:SiloPort=$((11300 + n)) --Cluster:GatewayPort=0 --Cluster:AdvertisedAddress=127.0.0.1 \
      >"$DIR/node$n.log" 2>&1 &
    echo $! >"$DIR/node$n.pid"
  done
  for n in 1 2 3; do
    port=$((BASE + n - 1)); pid=$(cat "$DIR/node$n.pid")
    for _ in $(seq 600); do
      grep -q "Tallomir services listening on" "$DIR/node$n.log" && break
      kill -0 "$pid" 2>/dev/null || { echo "node $n ended; see $DIR/node$n.log" >&2; stop >/dev/null; exit 1; }
      sleep 0.1
    done
    grep -q "Tallomir services listening on" "$DIR/node$n.log" || { echo "node $n did not start; see $DIR/node$n.log" >&2; stop >/dev/null; exit 1; }
    [ "$(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:$port/")" != 000 ] \
      || { echo "node $n does not answer; see $DIR/node$n.log" >&2; stop >/dev/null; exit 1; }
  done
  for n in 1 2 3; do echo "node $n http://127.0.0.1:$((BASE + n - 1))/ pid $(cat "$DIR/node$n.pid")"; done
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  *) echo "usage: $0 start|stop" >&2; exit 2 ;;
esac
