#!/usr/bin/env bash
# Mutation testing with Stryker.NET (the local tool of .config/dotnet-tools.json): plants small faults in the game's
# rules one at a time and runs the tests that cover each; a mutant no test notices "survives".
#   bash scripts/mutation.sh                 every rule folder
#   bash scripts/mutation.sh round profile   only those folders (of: round drawing profile screens flow shell
#                                            localisation of the game, lobby relay of the backend)
#   bash scripts/mutation.sh --summary       only the table, from the reports of an earlier run
# The folders of one project are mutated in ONE Stryker run (one build, one initial test run, one coverage run);
# its reports go to mutation/game/ or mutation/server/ (HTML and JSON) and the table at the end splits the figures by
# folder. QUILL_STRYKER_CONCURRENCY sets how many test runs go at once (default 3).
# Tests that start the game as a process of its own run its ordinary build, never the mutated one, so they are left
# out (they are also the slowest: a mutant they cover would cost a whole window or room battle).
set -euo pipefail
cd "$(dirname "$0")/.."

summary_only=0
if [ "${1:-}" = --summary ]; then
    summary_only=1
    shift
fi
folders=("$@")
[ ${#folders[@]} -gt 0 ] || folders=(round drawing profile screens flow shell localisation lobby relay)
concurrency="${QUILL_STRYKER_CONCURRENCY:-3}"

game=() server=()
for f in "${folders[@]}"; do
    case "$f" in
        round | drawing | profile | screens | flow | shell | localisation) game+=("$f") ;;
        lobby | relay) server+=("$f") ;;
        *) echo "unknown folder $f" >&2; exit 2 ;;
    esac
done

own_process_tests=(Quill.Tests.Desktop.WindowRunTests Quill.Tests.Desktop.HostileStartTests Quill.Tests.Desktop.VersionTests
    Quill.Tests.Rooms.WindowRoomBattleTests Quill.Tests.Rooms.HeadlessRoomBattleTests
    Quill.Server.Tests.ScaledOut.MultiNodeTests Quill.Server.Tests.ServerProgramTests)

# $1 = report name, $2 = test folder, $3 = project to mutate, then the folders (their globs: **/<folder>/**/*.cs).
run() {
    local name=$1 test_dir=$2 project=$3
    shift 3
    local out="$PWD/mutation/$name" mutate=() f filter
    for f in "$@"; do
        [ "$name" = server ] && f="${f^}"
        mutate+=(--mutate "**/$f/**/*.cs")
    done
    filter=$(printf '&FullyQualifiedName!~%s' "${own_process_tests[@]}")
    rm -rf "$out"
    mkdir -p "$out"
    # Window tests need a display; the backend's tests need PostgreSQL and Redis.
    local wrap=()
    [ -n "${DISPLAY:-}" ] || wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
    [ "$name" != server ] || [ -n "${QUILL_TEST_POSTGRES:-}" ] || wrap=(bash "$PWD/scripts/with-servers.sh" "${wrap[@]}")
    (cd "$test_dir" && "${wrap[@]}" dotnet stryker --project "$project" "${mutate[@]}" \
        --concurrency "$concurrency" --configuration Release --skip-version-check \
        --test-case-filter "${filter:1}" --log-to-file --reporter json --reporter html --reporter progress --output "$out") || true
}

if [ "$summary_only" = 0 ]; then
    bash scripts/setup.sh
    dotnet tool restore >/dev/null
    dotnet build Quill.slnx -c Release --nologo -clp:ErrorsOnly
    [ ${#game[@]} -eq 0 ] || run game tests/Quill.Tests Quill.csproj "${game[@]}"
    [ ${#server[@]} -eq 0 ] || run server tests/Quill.Server.Tests Quill.Server.csproj "${server[@]}"
fi

echo
echo "score = (killed + timeout) / (killed + timeout + survived + no coverage); compile errors and ignored left out"
python3 - "${folders[@]}" <<'PY'
import glob, json, os, sys

game = {"round", "drawing", "profile", "screens", "flow", "shell", "localisation"}
rows = []
for folder in sys.argv[1:]:
    name, project = ("game", "Quill") if folder in game else ("server", "Quill.Server")
    reports = glob.glob(f"mutation/{name}/**/mutation-report.json", recursive=True)
    if not reports:
        rows.append((folder, None))
        continue
    files = json.load(open(max(reports, key=os.path.getmtime)))["files"]
    marker = f"/src/{project}/{folder if name == 'game' else folder.capitalize()}/"
    counts = {}
    for path, f in files.items():
        if marker in path.replace("\\", "/"):
            for m in f["mutants"]:
                counts[m["status"]] = counts.get(m["status"], 0) + 1
    rows.append((folder, counts))

print(f"{'folder':<13}{'mutants':>8}{'killed':>8}{'survived':>9}{'timeout':>8}{'no cover':>9}{'score':>8}")
for folder, c in rows:
    if c is None:
        print(f"{folder:<13} no report")
        continue
    k, s, t, n = (c.get(x, 0) for x in ("Killed", "Survived", "Timeout", "NoCoverage"))
    valid = k + s + t + n
    score = f"{100.0 * (k + t) / valid:.1f} %" if valid else "-"
    print(f"{folder:<13}{valid:>8}{k:>8}{s:>9}{t:>8}{n:>9}{score:>8}")
PY
