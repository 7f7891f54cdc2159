#!/usr/bin/env bash
# Start-up benchmark of the Linux game archive, warm (the archive and the system's libraries already in memory): each
# round unpacks the archive into a fresh folder, starts the game with a fresh profile and stops it at its first
# screen. Prints the medians of: unpacking, process start to the first frame on screen (the cover), process start to
# the first screen that takes input (the first-run notice; the cover stays at least 1.5 s by design), and the sums.
# Usage: scripts/bench_start.sh [ARCHIVE] [ROUNDS]   (default: dist/quill-*-linux-x64.tar.gz, 7 rounds)
set -euo pipefail
cd "$(dirname "$0")/.."
archive=$(readlink -f "${1:-$(ls dist/quill-*-linux-x64.tar.gz | head -1)}")
rounds=${2:-7}
if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$archive" "$rounds"
fi
name=$(basename "$archive" .tar.gz)
tmp=$(mktemp -d /tmp/quill-start.XXXXXX)
trap 'rm -rf "$tmp"' EXIT
cat "$archive" > /dev/null

median() { LC_ALL=C sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
: > "$tmp/rounds.txt"
for i in $(seq 0 "$rounds"); do
    folder="$tmp/round$i"
    mkdir -p "$folder/data"
    start=$(date +%s%N)
    tar -xzf "$archive" -C "$folder"
    unpack_ms=$(( ($(date +%s%N) - start) / 1000000 ))
    if ! QUILL_DATA_DIR="$folder/data" "$folder/$name/quill" --no-audio --until startup --stats "$folder/stats.json" > "$folder/run.log" 2>&1; then
        echo "bench_start: round $i failed:" >&2
        tail -20 "$folder/run.log" >&2
        exit 1
    fi
    moments=$(tr -d ' \n' < "$folder/stats.json")
    frame_ms=$(echo "$moments" | grep -o '"first_frame":[0-9.]*' | cut -d: -f2 | awk '{ printf "%d", $1 * 1000 }')
    screen_ms=$(echo "$moments" | grep -o '"startup":[0-9.]*' | cut -d: -f2 | awk '{ printf "%d", $1 * 1000 }')
    rm -rf "$folder"
    # round 0 warms the caches and is not counted
    [ "$i" = 0 ] || echo "$unpack_ms $frame_ms $screen_ms" >> "$tmp/rounds.txt"
done
col() { awk -v c="$1" '{ print $c }' "$tmp/rounds.txt" | median; }
sum() { awk -v c="$1" '{ print $1 + $c }' "$tmp/rounds.txt" | median; }
echo "$name, $rounds warm rounds (medians, ms):"
echo "  unpack                              $(col 1)"
echo "  start to first frame (cover)        $(col 2)    unpack + first frame   $(sum 2)"
echo "  start to first screen (notice)      $(col 3)    unpack + first screen  $(sum 3)"
