#!/usr/bin/env bash
# Starts a throw-away PostgreSQL on 127.0.0.1 for the store tests and prints its connection string.
# Needs Debian's postgresql package; run as root (the server runs as the postgres user).
set -euo pipefail
PORT=${TALLOMIR_PG_PORT:-55432}
DIR=${TALLOMIR_PG_DIR:-/tmp/tallomir-pg}
BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -n "$BIN" ] || { echo "postgresql is not installed" >&2; exit 1; }
if ! "$BIN/pg_ctl" -D "$DIR" status >/dev/null 2>&1 && ! su postgres -c "$BIN/pg_ctl -D $DIR status" >/dev/null 2>&1; then
  rm -rf "$DIR"; mkdir -p "$DIR"; chown postgres:postgres "$DIR"
  PWFILE=$(mktemp); echo "tallomir" > "$PWFILE"; chown postgres "$PWFILE"
  su postgres -c "$BIN/initdb -D $DIR -U tallomir --pwfile=$PWFILE -A scram-sha-256 >/dev/null"
  rm -f "$PWFILE"
  su postgres -c "$BIN/pg_ctl -D $DIR -l $DIR/server.log -o '-c listen_addresses=127.0.0.1 -p $PORT -c max_connections=400 -c unix_socket_directories=$DIR' -w start >/dev/null"
fi
echo "Host=127.0.0.1;Port=$PORT;Username=tallomir;Password=tallomir;Database=postgres;Maximum Pool Size=50"
