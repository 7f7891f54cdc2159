#!/usr/bin/env bash
# Mutation testing with Stryker.NET (the local tool of .config/dotnet-tools.json): plants small faults in the game's
# rules one at a time and runs the tests that cover each; a mutant no test notices "survives".
#   bash scripts/mutation.sh                 every rule folder, one after the other
#   bash scripts/mutation.sh round profile   only those folders (of: round drawing profile screens flow shell
#                                            localisation lobby relay)
# Reports go to mutation/<folder>/ (HTML and JSON); the score of each folder is printed at the end.
# QUILL_STRYKER_CONCURRENCY sets how many test runs go at once (default 3).
set -euo pipefail
cd "$(dirname "$0")/.."

folders=("$@")
[ ${#folders[@]} -gt 0 ] || folders=(round drawing profile screens flow shell localisation lobby relay)
concurrency="${QUILL_STRYKER_CONCURRENCY:-3}"

bash scripts/setup.sh
dotnet tool restore >/dev/null
dotnet build Quill.slnx -c Release --nologo -clp:ErrorsOnly

run() {
    local folder=$1 project test_dir mutate
    case "$folder" in
        lobby | relay)
            project=Quill.Server.csproj test_dir=tests/Quill.Server.Tests
            mutate="**/${folder^}/**/*.cs" ;;
        round | drawing | profile | screens | flow | shell | localisation)
            project=Quill.csproj test_dir=tests/Quill.Tests mutate="**/$folder/**/*.cs" ;;
        *) echo "unknown folder $folder" >&2; return 2 ;;
    esac
    local out="$PWD/mutation/$folder"
    rm -rf "$out"
    mkdir -p "$out"
    # Window tests need a display; the backend's tests need PostgreSQL and Redis.
    local wrap=()
    [ -n "${DISPLAY:-}" ] || wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
    [ "$test_dir" != tests/Quill.Server.Tests ] || [ -n "${QUILL_TEST_POSTGRES:-}" ] || wrap=(bash scripts/with-servers.sh "${wrap[@]}")
    (cd "$test_dir" && "${wrap[@]}" dotnet stryker --project "$project" --mutate "$mutate" \
        --concurrency "$concurrency" --configuration Release --skip-version-check \
        --reporter json --reporter html --reporter progress --output "$out" --disable-bail) || true
}

for f in "${folders[@]}"; do
    run "$f"
done

echo
echo "mutation scores (killed + timed out) / (all mutants that tests cover or not, compile errors and ignored left out):"
for f in "${folders[@]}"; do
    report=$(find "mutation/$f" -name 'mutation-report.json' | head -1)
    if [ -z "$report" ]; then
        echo "  $f: no report"
        continue
    fi
    python3 - "$f" "$report" <<'PY'
import json, sys
folder, path = sys.argv[1], sys.argv[2]
files = json.load(open(path))["files"]
counts = {}
for f in files.values():
    for m in f["mutants"]:
        counts[m["status"]] = counts.get(m["status"], 0) + 1
detected = counts.get("Killed", 0) + counts.get("Timeout", 0)
valid = detected + counts.get("Survived", 0) + counts.get("NoCoverage", 0)
score = 100.0 * detected / valid if valid else 0.0
print(f"  {folder}: {score:.1f} % ({detected} of {valid}; survived {counts.get('Survived', 0)}, no coverage {counts.get('NoCoverage', 0)})")
PY
done
