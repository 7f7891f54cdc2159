#!/usr/bin/env bash
# Runs a command with a throw-away PostgreSQL and Redis on loopback, each in a temporary folder, and stops them after.
# The command sees QUILL_TEST_POSTGRES (an Npgsql connection string) and QUILL_TEST_REDIS (host:port).
# PostgreSQL never runs as root: when started by root it runs as the "postgres" user.
# Usage: bash scripts/with-servers.sh COMMAND [ARGS...]
set -euo pipefail

if [ $# -eq 0 ]; then
    echo "usage: bash scripts/with-servers.sh COMMAND [ARGS...]" >&2
    exit 2
fi

find_pg_bin() {
    local dir
    for dir in /usr/lib/postgresql/*/bin; do
        [ -x "$dir/initdb" ] && { echo "$dir"; return; }
    done
    command -v initdb >/dev/null && dirname "$(command -v initdb)"
}

free_port() {
    python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'
}

PG_BIN="$(find_pg_bin || true)"
if [ -z "$PG_BIN" ] || ! command -v redis-server >/dev/null; then
    echo "with-servers: PostgreSQL (initdb) and redis-server are needed: apt-get install postgresql redis-server" >&2
    exit 2
fi

WORK="$(mktemp -d -t quill-servers.XXXXXX)"
PG_PORT="$(free_port)"
REDIS_PORT="$(free_port)"
PG_DIR="$WORK/pg"
as_pg=()
if [ "$(id -u)" -eq 0 ]; then
    chown postgres "$WORK"
    as_pg=(runuser -u postgres --)
fi

stop_servers() {
    "${as_pg[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR" -m fast -w stop >/dev/null 2>&1 || true
    if [ -f "$WORK/redis.pid" ]; then
        kill "$(cat "$WORK/redis.pid")" 2>/dev/null || true
    fi
    rm -rf "$WORK"
}
trap stop_servers EXIT

"${as_pg[@]}" "$PG_BIN/initdb" -D "$PG_DIR" -U quill --auth=trust -E UTF8 --no-locale >"$WORK/initdb.log" 2>&1 ||
    { cat "$WORK/initdb.log" >&2; exit 1; }
"${as_pg[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR" -l "$WORK/pg.log" -w -t 30 \
    -o "-c listen_addresses=127.0.0.1 -c port=$PG_PORT -c unix_socket_directories=$WORK -c fsync=off -c max_connections=200" \
    start >/dev/null || { cat "$WORK/pg.log" >&2; exit 1; }

redis-server --bind 127.0.0.1 --port "$REDIS_PORT" --dir "$WORK" --save '' --appendonly no \
    --daemonize yes --pidfile "$WORK/redis.pid" --logfile "$WORK/redis.log"
for _ in $(seq 50); do
    redis-cli -p "$REDIS_PORT" ping >/dev/null 2>&1 && break
    sleep 0.1
done
redis-cli -p "$REDIS_PORT" ping >/dev/null || { cat "$WORK/redis.log" >&2; exit 1; }

export QUILL_TEST_POSTGRES="Host=127.0.0.1;Port=$PG_PORT;Username=quill;Database=postgres"
export QUILL_TEST_REDIS="127.0.0.1:$REDIS_PORT"
echo "with-servers: PostgreSQL on 127.0.0.1:$PG_PORT, Redis on 127.0.0.1:$REDIS_PORT" >&2
"$@"
