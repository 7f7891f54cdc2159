#!/usr/bin/env bash
# Load on the lobby: query_room_info from many connections (Debian's wrk) against one or more lobby nodes at once.
#   bash benchmarks/server/lobby-load.sh                  one node, embedded stores
#   bash benchmarks/server/lobby-load.sh --nodes 2 --scaled   two lobby nodes on one Redis (and PostgreSQL)
# Options: --nodes N, --scaled, --seconds S (default 10), --connections C per node (default 64), --threads T per node (default 2),
# --rooms R (default 1): the load polls R rooms of two players in turn instead of one.
# Prints each node's replies per second and latency percentiles, and the sum.
set -euo pipefail
cd "$(dirname "$0")/../.."

nodes=1 scaled=0 seconds=10 connections=64 threads=2 rooms=1
while [ $# -gt 0 ]; do
    case "$1" in
        --nodes) nodes="$2"; shift 2 ;;
        --scaled) scaled=1; shift ;;
        --seconds) seconds="$2"; shift 2 ;;
        --connections) connections="$2"; shift 2 ;;
        --threads) threads="$2"; shift 2 ;;
        --rooms) rooms="$2"; shift 2 ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done
[[ "$rooms" =~ ^[1-9][0-9]*$ ]] || { echo "--rooms takes a whole number from 1" >&2; exit 2; }
command -v wrk >/dev/null || { echo "wrk is needed: apt-get install wrk" >&2; exit 2; }
if [ "$scaled" = 1 ] && [ -z "${QUILL_TEST_POSTGRES:-}" ]; then
    exec bash scripts/with-servers.sh bash "$0" --nodes "$nodes" --scaled --seconds "$seconds" --connections "$connections" --threads "$threads" --rooms "$rooms"
fi

dotnet build src/Quill.Server -c Release --nologo -clp:ErrorsOnly -v quiet >/dev/null
server_dll=src/Quill.Server/bin/Release/net10.0/Quill.Server.dll
work="$(mktemp -d)"
pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

extra=()
if [ "$scaled" = 1 ]; then
    export QUILL_POSTGRES="$QUILL_TEST_POSTGRES" QUILL_REDIS="$QUILL_TEST_REDIS"
    extra=(--redis-prefix "bench-$$:")
fi
urls=()
for i in $(seq "$nodes"); do
    mkdir -p "$work/node$i"
    dotnet "$server_dll" --role lobby --data "$work/node$i" --port 0 --rate-limit 0 --quiet "${extra[@]}" >"$work/node$i.out" 2>&1 &
    pids+=($!)
done
for i in $(seq "$nodes"); do
    for _ in $(seq 200); do
        url="$(grep -o 'lobby on [^ ]*' "$work/node$i.out" | head -1 | cut -d' ' -f3)" && [ -n "$url" ] && break
        sleep 0.1
    done
    [ -n "$url" ] || { cat "$work/node$i.out" >&2; exit 1; }
    urls+=("${url%/}")
done

# Rooms of two players (the second joins through the last node); the load polls them as their first players, through
# every node, one room after another when there are several.
bodies=()
for _ in $(seq "$rooms"); do
    reply="$(curl -s -d 'user_id=0&name=bench&pen=1&level=3' "${urls[0]}/v1?func=create_room")"
    user="$(echo "$reply" | python3 -c 'import json,sys; print(json.load(sys.stdin)["user_id"])')"
    room="$(echo "$reply" | python3 -c 'import json,sys; print(json.load(sys.stdin)["room_id"])')"
    curl -s -d "user_id=0&room_id=$room&name=mate&pen=2&level=4" "${urls[$((nodes - 1))]}/v1?func=join_room" >/dev/null
    check="$(curl -s -d "user_id=$user&room_id=$room" "${urls[0]}/v1?func=query_room_info")"
    echo "$check" | grep -q "\"room_id\":$room" || { echo "query_room_info does not answer with the room: $check" >&2; exit 1; }
    bodies+=("user_id=$user&room_id=$room")
done
{
    echo 'wrk.method = "POST"'
    echo 'wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"'
    if [ "$rooms" = 1 ]; then
        echo "wrk.body = \"${bodies[0]}\""
    else
        printf 'local bodies = {'
        printf '"%s",' "${bodies[@]}"
        echo '}'
        echo 'local n = 0'
        echo 'request = function() n = n % #bodies + 1; return wrk.format(nil, nil, nil, bodies[n]) end'
    fi
} >"$work/query.lua"

echo "lobby load: $nodes node(s), $([ "$scaled" = 1 ] && echo 'PostgreSQL + Redis' || echo 'embedded stores'), ${seconds}s, $connections connections and $threads threads per node, $rooms room(s); load average $(cut -d' ' -f1-3 /proc/loadavg)"
load=()
for i in $(seq "$nodes"); do
    wrk -t"$threads" -c"$connections" -d"${seconds}s" --latency -s "$work/query.lua" "${urls[$((i - 1))]}/v1?func=query_room_info" >"$work/wrk$i.txt" &
    load+=($!)
done
wait "${load[@]}"
total=0
for i in $(seq "$nodes"); do
    rps="$(awk '/Requests\/sec/ {print $2}' "$work/wrk$i.txt")"
    p50="$(awk '$1=="50%" {print $2}' "$work/wrk$i.txt")"
    p99="$(awk '$1=="99%" {print $2}' "$work/wrk$i.txt")"
    errors="$(grep -E 'Non-2xx|Socket errors' "$work/wrk$i.txt" | tr '\n' ' ' || true)"
    echo "node $i: $rps replies/s, p50 $p50, p99 $p99 $errors"
    total="$(python3 -c "print(round($total + $rps))")"
done
echo "total: $total replies/s"
