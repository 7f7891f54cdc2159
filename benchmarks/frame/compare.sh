#!/usr/bin/env bash
# Frame time and allocation of a running three-player game (demonstration mode, 750x1334 under Xvfb), for the current
# tree and optionally for an earlier build, measured in one run: the builds take turns, so a change in the machine's
# load falls on both alike.
#
#   benchmarks/frame/compare.sh [BEFORE] [--runs N] [--out DIR]
#
# BEFORE is a git ref, built in a temporary worktree, or a folder of an already built tree (one holding
# src/Quill.Desktop/bin/Release/net10.0/Quill.Desktop.dll). Without it only the current tree is measured.
# Each run plays the scripted demonstration game to its results and writes the game's --stats file; the table gives
# every run and the median of the runs. QUILL_BENCH_BACKEND picks the backend (default none: no server threads
# beside the frame); QUILL_BENCH_OPTIONS adds options of the game to every run (e.g. --no-msaa).
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$repo"

before=""
runs=3
out=""
while [ $# -gt 0 ]; do
    case "$1" in
        --runs) runs="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        -h|--help) sed -n '2,13p' "$0"; exit 0 ;;
        -*) echo "unknown option $1" >&2; exit 64 ;;
        *) before="$1"; shift ;;
    esac
done
[ -n "$out" ] || out="$(mktemp -d)"
mkdir -p "$out"
dll=src/Quill.Desktop/bin/Release/net10.0/Quill.Desktop.dll
export QUILL_SKETCH_DATA="${QUILL_SKETCH_DATA:-$(cd "$repo/.." && pwd)/shared/sketch-data}"

worktree=""
cleanup() {
    if [ -n "$worktree" ]; then
        git -C "$repo" worktree remove --force "$worktree" >/dev/null 2>&1 || true
    fi
}
trap cleanup EXIT

echo "building the current tree" >&2
dotnet build src/Quill.Desktop -c Release --nologo -clp:ErrorsOnly -v quiet >&2
labels=(current)
dirs=("$repo")
if [ -n "$before" ]; then
    if [ -d "$before" ]; then
        before_dir="$(cd "$before" && pwd)"
        [ -f "$before_dir/$dll" ] || { echo "$before has no built $dll" >&2; exit 66; }
        label="before:$(git -C "$before_dir" rev-parse --short HEAD 2>/dev/null || basename "$before_dir")"
    else
        commit="$(git rev-parse --short "$before^{commit}")"
        worktree="$(mktemp -d)/quill-$commit"
        echo "building $before ($commit) in $worktree" >&2
        git worktree add --detach "$worktree" "$commit" >/dev/null
        dotnet build "$worktree/src/Quill.Desktop" -c Release --nologo -clp:ErrorsOnly -v quiet >&2
        before_dir="$worktree"
        label="before:$commit"
    fi
    labels=("$label" current)
    dirs=("$before_dir" "$repo")
fi

for run in $(seq 1 "$runs"); do
    for i in "${!labels[@]}"; do
        name="${labels[$i]%%:*}"
        stats="$out/$name-$run.json"
        data="$(mktemp -d)"
        echo "run $run of ${labels[$i]} (load $(cut -d' ' -f1 /proc/loadavg))" >&2
        (cd "${dirs[$i]}" && QUILL_DATA_DIR="$data" xvfb-run -a -s "-screen 0 1280x1400x24" \
            dotnet "$dll" --play time --demo --until results --size 750x1334 --stats "$stats" \
            --backend "${QUILL_BENCH_BACKEND:-none}" ${QUILL_BENCH_OPTIONS:-} > "$out/$name-$run.log" 2>&1) \
            || { echo "run $run of ${labels[$i]} failed, see $out/$name-$run.log" >&2; exit 1; }
        rm -rf "$data"
    done
done

python3 - "$out" "$runs" "${labels[@]}" <<'PY'
import json, os, statistics, sys

out, runs, labels = sys.argv[1], int(sys.argv[2]), sys.argv[3:]

def row(cells):
    print("| " + " | ".join(str(c) for c in cells) + " |")

def med(values):
    values = [v for v in values if v is not None]
    return round(statistics.median(values), 3) if values else "—"

for label in labels:
    s = json.load(open(os.path.join(out, label.split(":")[0] + "-1.json")))
    drawn = "software" if s.get("software_rendering") else "hardware" if "software_rendering" in s else "unknown"
    msaa = {True: "on", False: "off"}.get(s.get("multisampling"), "as its options say (this build does not record it)")
    print(f"{label}: {s['window']}, OpenGL drawn by {drawn}, multisampling {msaa}")

def table(title, heads, keys, section=None):
    """One row per run and one of the runs' medians per build; the figures under keys, from the stats' section."""
    print(f"\n{title}\n")
    row(["build", "run"] + heads)
    row(["---"] * (len(heads) + 2))
    for label in labels:
        name = label.split(":")[0]
        figures = []
        for run in range(1, runs + 1):
            s = json.load(open(os.path.join(out, f"{name}-{run}.json")))
            part = s.get(section) if section else s
            if part is None:
                row([label, run, "(this build records the whole run only)"] + [""] * (len(heads) - 1))
                continue
            figures.append([part[k] for k in keys])
            row([label, run] + figures[-1])
        if figures:
            row([f"**{label}**", "median"] + [med([f[k] for f in figures]) for k in range(len(keys))])

table("Running game (from its start to its end; frame thread): update and drawing in ms, bytes allocated per frame",
      ["frames", "median", "p99", "update median", "draw median", "present median", "bytes/frame", "frames allocating", "gen0 GCs", "all threads bytes/frame"],
      ["frames", "work_ms_median", "work_ms_p99", "update_ms_median", "draw_ms_median", "present_ms_median", "frame_bytes_per_frame_mean",
       "frames_allocating", "gen0_collections", "process_bytes_per_frame_mean"], section="game")
table("Whole run after the warm-up (menu, matching, game, results; recorded by every build)",
      ["frames", "median", "p99", "max", "update median", "draw median", "bytes/frame (render and input)", "bytes/frame (frame)"],
      ["frames", "work_ms_median", "work_ms_p99", "work_ms_max", "update_ms_median", "draw_ms_median", "render_input_bytes_per_frame_mean",
       "frame_bytes_per_frame_mean"])
print("\nThe running game's forty slowest frames (as each stats file lists them): how many took over 8 ms, and how many of those drew a layer again\n")
row(["build", "run", "of the forty, over 8 ms", "with a layer drawn again", "slowest (ms: update / draw / present)"])
row(["---"] * 5)
for label in labels:
    name = label.split(":")[0]
    for run in range(1, runs + 1):
        slow = json.load(open(os.path.join(out, f"{name}-{run}.json"))).get("game", {}).get("slowest_frames")
        if slow is None:
            row([label, run, "(this build does not list them)", "", ""])
            continue
        over = [f for f in slow if f["work_ms"] > 8]
        top = slow[0] if slow else None
        row([label, run, len(over), sum(1 for f in over if f["layers_redrawn"] > 0),
             f"{top['update_ms']} / {top['draw_ms']} / {top['present_ms']}" if top else "—"])
print("\nLayers drawn again over the whole run: the interface's base layer whole, the base layer where it changed, the panels' stroke layers\n")
row(["build", "run", "base whole", "base in part", "stroke layers"])
row(["---"] * 5)
for label in labels:
    name = label.split(":")[0]
    for run in range(1, runs + 1):
        s = json.load(open(os.path.join(out, f"{name}-{run}.json")))
        row([label, run, s.get("base_layer_redraws", "—"), s.get("base_layer_updates", "(not kept apart)"), s.get("stroke_layer_redraws", "—")])
print(f"\nstats files and logs: {out}")
PY
