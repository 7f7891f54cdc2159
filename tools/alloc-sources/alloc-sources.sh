#!/usr/bin/env bash
# Where the running game's frame thread allocates: plays the scripted demonstration game (as benchmarks/frame does)
# under dotnet-trace with every allocation sampled, then groups the main thread's allocations between the game's start
# and its end by type and the first frames of our code, largest first.
#
#   tools/alloc-sources/alloc-sources.sh [--out DIR] [--top N] [--frames N]
#
# The figures of benchmarks/frame say how much a frame allocates; this says what. Sampling sees the allocations that
# take the runtime's slow path, which is nearly all of them in a game that allocates little.
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$repo"
out=""
top=40
frames=5
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        --top) top="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
        *) echo "unknown option $1" >&2; exit 64 ;;
    esac
done
[ -n "$out" ] || out="$(mktemp -d)"
mkdir -p "$out"
export PATH="$PATH:$HOME/.dotnet/tools"
command -v dotnet-trace >/dev/null || dotnet tool install -g dotnet-trace --version 10.0.750501 >&2
export QUILL_SKETCH_DATA="${QUILL_SKETCH_DATA:-$(cd "$repo/.." && pwd)/shared/sketch-data}"

dotnet build src/Quill.Desktop -c Release --nologo -clp:ErrorsOnly -v quiet >&2
dotnet build tools/alloc-sources -c Release --nologo -clp:ErrorsOnly -v quiet >&2
data="$(mktemp -d)"
# GC (1), loader (8), JIT (10), types (80000), sampled allocations (200000), type names (1000000)
QUILL_DATA_DIR="$data" xvfb-run -a -s "-screen 0 1280x1400x24" dotnet-trace collect -o "$out/game.nettrace" \
    --providers 'Microsoft-Windows-DotNETRuntime:0x1280019:5' -- \
    dotnet src/Quill.Desktop/bin/Release/net10.0/Quill.Desktop.dll --play time --demo --until results --size 750x1334 \
    --stats "$out/stats.json" --backend none > "$out/game.log" 2>&1 || { echo "the traced game failed, see $out/game.log" >&2; exit 1; }
rm -rf "$data"
# the trace's clock starts with the process, as the stats file's moments do
read -r from to < <(python3 -c "import json,sys; m=json.load(open(sys.argv[1]))['moments_since_process_start_s']; print(m['game_start'], m['game_end'])" "$out/stats.json")
dotnet tools/alloc-sources/bin/Release/net10.0/AllocSources.dll "$out/game.nettrace" --from "$from" --to "$to" --top "$top" --frames "$frames"
echo "trace, stats and log: $out" >&2
