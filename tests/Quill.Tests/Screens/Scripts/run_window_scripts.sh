#!/usr/bin/env bash
# Scripted end-to-end runs of the game window (under Xvfb when there is no display): a fresh profile in English goes
# through notice, name, menu, a time-limited demonstration game, results, picture sheet, shop (buying a pen),
# settings, leaderboard and help; fresh profiles in simplified and traditional Chinese show the menu and results (the
# traditional Chinese one in a landscape window, the game between bars); a
# fresh profile takes every rewarded path (house ads, share) and watches the menu's promotion video, which the game's
# own backend serves; the testers' tools (debug console, overlays, pause) and the dataset test screen run on their own.
# Screenshots of each screen go to ${SHOTS:-screenshots/e2e}/<run>/. Needs the desktop option --script FILE.
# Usage: run_window_scripts.sh [path to Quill.Desktop.dll]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../../../.." && pwd)"
dll="${1:-$root/src/Quill.Desktop/bin/Release/net10.0/Quill.Desktop.dll}"
shots="${SHOTS:-$root/screenshots/e2e}"
run() {
    local name=$1 script=$2 lang=$3 when=$4
    shift 4
    local data
    data="$(mktemp -d)"
    mkdir -p "$shots/$name"
    local cmd=(dotnet "$dll" --backend own --no-audio --language "$lang" --script "$here/$script" --shot "$when" --shots-dir "$shots/$name" --until script_done "$@")
    if [ -z "${DISPLAY:-}" ]; then
        cmd=(xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}")
    fi
    if ! QUILL_DATA_DIR="$data" timeout 400 "${cmd[@]}" > "$shots/$name/run.log" 2>&1 || ! grep -q "^script: ok" "$shots/$name/run.log"; then
        echo "window run $name failed:"; grep -E "^script failed|Exception" "$shots/$name/run.log" | head -20
        return 1
    fi
    echo "window run $name: ok ($(ls "$shots/$name"/*.png | wc -l) screenshots in $shots/$name)"
}
# The runs are independent (own data folder, own virtual display, own backend): run them side by side, started a
# moment apart so that no two virtual displays are given the same number.
pids=()
run first_run_en first_run.txt en "notice+0.1,name+0.1,menu+0.1,match+0.1,game,results_screen+0.1,sheet+0.1,menu_after+0.1,shop+0.1,buy+0.1,bought+0.1,ad_skipped+1,settings+0.1,rooms+0.1,ranking+0.1,help+0.1" & pids+=($!)
sleep 2
run menu_results_zh_hans menu_and_results.txt zh-CN "menu+0.1,results_screen+0.1" & pids+=($!)
sleep 2
run menu_results_zh_hant menu_and_results.txt zh-TW "menu+0.1,results_screen+0.1" --size 1280x720 & pids+=($!)
sleep 2
run rewards_en rewards.txt en "menu_video+0.1,house_ad+2,share_note+0.1,share_reward+0.1,results_screen+0.1,results_ad+3,tripled+0.1,revive+0.1,revive_ad+2,revived+0.1,endless_results+0.1" & pids+=($!)
sleep 2
run debug_tools debug_tools.txt en "console+0.1,overlay+0.1,paused+0.1,resumed" & pids+=($!)
sleep 2
run draw_test draw_test.txt zh-CN "shown+0.1,third_sketch+0.1,next_class+0.1" --draw-test & pids+=($!)
failed=0
for pid in "${pids[@]}"; do
    wait "$pid" || failed=1
done
exit $failed
