#!/usr/bin/env bash
# Mutation testing with Stryker.NET (the local tool of .config/dotnet-tools.json): plants small faults in the game's
# rules one at a time and runs the tests that cover each; a mutant no test notices "survives".
#   bash scripts/mutation.sh                    every rule folder against every test of its project
#   bash scripts/mutation.sh round profile      only those folders (of: round drawing profile screens flow shell
#                                               localisation of the game, ui of the engine (the interface toolkit
#                                               the game's screens are made of), lobby relay of the backend)
#   bash scripts/mutation.sh --own-tests round  each folder against the tests of its own subsystem only (below)
#   bash scripts/mutation.sh --summary [...]    only the table, from the reports of an earlier run
# Without --own-tests the folders of one project are mutated in ONE Stryker run (one build, one initial test run, one
# coverage run) with reports in mutation/game/, mutation/engine/ or mutation/server/; with it each folder has its own
# run and its reports in mutation/<folder>/. Stryker gives every mutant the whole initial test run's time (times 1.5) before calling it a
# timeout, so a fault that stalls the game costs minutes against the whole suite and seconds against a subsystem's
# tests: --own-tests is the form that ends within the hour on a busy machine, the whole suite the stricter one.
# QUILL_STRYKER_CONCURRENCY sets how many test runs go at once (default 3); QUILL_STRYKER_TESTS, a test filter
# (dotnet test --filter syntax), narrows the tests further (say, to see what newly written tests kill).
# Tests that start the game as a process of its own run its ordinary build, never the mutated one, so they are left
# out (they are also the slowest: a mutant they cover would cost a whole window or room battle).
set -euo pipefail
cd "$(dirname "$0")/.."

summary_only=0 own_tests=0
while [ $# -gt 0 ]; do
    case "$1" in
        --summary) summary_only=1 ;;
        --own-tests) own_tests=1 ;;
        *) break ;;
    esac
    shift
done
folders=("$@")
[ ${#folders[@]} -gt 0 ] || folders=(round drawing profile screens flow shell localisation ui lobby relay)
concurrency="${QUILL_STRYKER_CONCURRENCY:-3}"

# The test namespaces of each folder's subsystem (for --own-tests).
declare -A own=(
    [round]="Round Data" [drawing]="Drawing Classifier" [profile]="Profile" [screens]="Screens UI"
    [flow]="Flow" [shell]="Shell UI Engine" [localisation]="Localisation" [ui]="UI Engine Screens"
    [lobby]="LobbyTests LimitTests PropertyTests ChannelTests Storage"
    [relay]="Relay"
)
game=() engine=() server=()
for f in "${folders[@]}"; do
    case "$f" in
        round | drawing | profile | screens | flow | shell | localisation) game+=("$f") ;;
        ui) engine+=("$f") ;;
        lobby | relay) server+=("$f") ;;
        *) echo "unknown folder $f" >&2; exit 2 ;;
    esac
done

own_process_tests=(Quill.Tests.Desktop.WindowRunTests Quill.Tests.Desktop.HostileStartTests Quill.Tests.Desktop.VersionTests
    Quill.Tests.Rooms.WindowRoomBattleTests Quill.Tests.Rooms.HeadlessRoomBattleTests
    Quill.Server.Tests.ScaledOut.MultiNodeTests Quill.Server.Tests.ServerProgramTests)

# $1 = report name, $2 = game, engine or server, $3 = extra test filter (or empty), then the folders (globs
# **/<folder>/**/*.cs, capitalised in the engine and the backend).
run() {
    local name=$1 kind=$2 scope=$3 test_dir=tests/Quill.Tests project=Quill.csproj
    shift 3
    [ "$kind" != engine ] || project=Quill.Engine.csproj
    [ "$kind" != server ] || test_dir=tests/Quill.Server.Tests project=Quill.Server.csproj
    local out="$PWD/mutation/$name" mutate=() f filter
    for f in "$@"; do
        case "$kind" in engine) f="${f^^}" ;; server) f="${f^}" ;; esac
        mutate+=(--mutate "**/$f/**/*.cs")
    done
    filter=$(printf '&FullyQualifiedName!~%s' "${own_process_tests[@]}")
    [ -z "$scope" ] || filter="&($scope)$filter"
    [ -z "${QUILL_STRYKER_TESTS:-}" ] || filter="&(${QUILL_STRYKER_TESTS})$filter"
    rm -rf "$out"
    mkdir -p "$out"
    # Window tests need a display; the backend's tests need PostgreSQL and Redis.
    local wrap=()
    [ -n "${DISPLAY:-}" ] || wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
    [ "$kind" != server ] || [ -n "${QUILL_TEST_POSTGRES:-}" ] || wrap=(bash "$PWD/scripts/with-servers.sh" "${wrap[@]}")
    (cd "$test_dir" && "${wrap[@]}" dotnet stryker --project "$project" "${mutate[@]}" \
        --concurrency "$concurrency" --configuration Release --skip-version-check \
        --test-case-filter "${filter:1}" --log-to-file --reporter json --reporter html --reporter progress --output "$out") || true
}

if [ "$summary_only" = 0 ]; then
    bash scripts/setup.sh
    dotnet tool restore >/dev/null
    dotnet build Quill.slnx -c Release --nologo -clp:ErrorsOnly
    if [ "$own_tests" = 1 ]; then
        for f in "${folders[@]}"; do
            kind=game tests=Quill.Tests
            case "$f" in ui) kind=engine ;; lobby | relay) kind=server tests=Quill.Server.Tests ;; esac
            scope=$(printf "|FullyQualifiedName~$tests.%s" ${own[$f]})
            run "$f" "$kind" "${scope:1}" "$f"
        done
    else
        [ ${#game[@]} -eq 0 ] || run game game "" "${game[@]}"
        [ ${#engine[@]} -eq 0 ] || run engine engine "" "${engine[@]}"
        [ ${#server[@]} -eq 0 ] || run server server "" "${server[@]}"
    fi
fi

echo
echo "score = (killed + timeout) / (killed + timeout + survived + no coverage); compile errors and ignored left out"
python3 - "${folders[@]}" <<'PY'
import glob, json, os, sys

game = {"round", "drawing", "profile", "screens", "flow", "shell", "localisation"}
where = {"ui": ("Quill.Engine", "UI", "engine")}
print(f"{'folder':<13}{'mutants':>8}{'killed':>8}{'survived':>9}{'timeout':>8}{'no cover':>9}{'score':>8}  report")
for folder in sys.argv[1:]:
    project, sub, name = ("Quill", folder, "game") if folder in game else where.get(folder, ("Quill.Server", folder.capitalize(), "server"))
    marker = f"/src/{project}/{sub}/"
    # the newest report that mutated this folder: its own run's or its project's
    best = None
    for path in glob.glob(f"mutation/{folder}/**/mutation-report.json", recursive=True) + glob.glob(
            f"mutation/{name}/**/mutation-report.json", recursive=True):
        files = {p: f for p, f in json.load(open(path))["files"].items() if marker in p.replace("\\", "/")}
        if files and (best is None or os.path.getmtime(path) > os.path.getmtime(best[0])):
            best = (path, files)
    if best is None:
        print(f"{folder:<13} no report")
        continue
    counts = {}
    for f in best[1].values():
        for m in f["mutants"]:
            counts[m["status"]] = counts.get(m["status"], 0) + 1
    k, s, t, n = (counts.get(x, 0) for x in ("Killed", "Survived", "Timeout", "NoCoverage"))
    valid = k + s + t + n
    score = f"{100.0 * (k + t) / valid:.1f} %" if valid else "-"
    print(f"{folder:<13}{valid:>8}{k:>8}{s:>9}{t:>8}{n:>9}{score:>8}  {os.path.dirname(best[0])}")
PY
