#!/usr/bin/env bash
# Checks the Linux release archives as a player and an operator get them (run scripts/publish.sh --rid linux-x64
# first; CI runs both). Each is unpacked into an empty folder outside the repository.
# The game: with a fresh home folder and no .NET SDK on PATH, a scripted demonstration game is played to its results
# under Xvfb (screenshots in screenshots/release/); also the size limit, that every file unpacked is the one the file
# list names, --version, that the profile went to the home folder and the game wrote nothing into its own folder, and
# that the menu entry installs and uninstalls.
# The server: its --version, its systemd unit (systemd-analyze verify), and the server tests' outside client against
# the unpacked quill-server (ServerProgramTests; the scaled-out MultiNodeTests too when QUILL_TEST_POSTGRES and
# QUILL_TEST_REDIS name servers, as in the test command).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
shots="${SHOTS:-$root/screenshots/release}"
max_mb=120

archives=(dist/quill-[0-9]*-linux-x64.tar.gz)
[ ${#archives[@]} = 1 ] && [ -f "${archives[0]}" ] || { echo "check_release: expected one dist/quill-VERSION-linux-x64.tar.gz (run scripts/publish.sh --rid linux-x64)" >&2; exit 1; }
servers=(dist/quill-server-*-linux-x64.tar.gz)
[ ${#servers[@]} = 1 ] && [ -f "${servers[0]}" ] || { echo "check_release: expected one dist/quill-server-VERSION-linux-x64.tar.gz" >&2; exit 1; }
archive=$root/${archives[0]}
name=$(basename "$archive" .tar.gz)
version=$(sed -n 's/^Quill //p' < <(tar -xzOf "$archive" "$name/BUILD-INFO.txt"))
commit=$(sed -n 's/^commit \([0-9a-f]\{12\}\).*/\1/p' < <(tar -xzOf "$archive" "$name/BUILD-INFO.txt"))

fail() {
    echo "check_release: $*" >&2
    exit 1
}

size_mb=$(( $(stat -c %s "$archive") / 1048576 ))
[ "$size_mb" -le $max_mb ] || fail "$name.tar.gz is $size_mb MB, more than $max_mb MB"

tmp=$(mktemp -d /tmp/quill-release.XXXXXX)
trap 'if [ -n "${server_check:-}" ]; then kill "$server_check" 2>/dev/null || true; fi; rm -rf "$tmp"' EXIT
case "$tmp" in "$root"/*) fail "the check folder must be outside the repository" ;; esac
mkdir -p "$tmp/unpacked" "$tmp/home" "$tmp/bin" "$shots"
start=$(date +%s%N)
tar -xzf "$archive" -C "$tmp/unpacked"
unpacked_ms=$(( ($(date +%s%N) - start) / 1000000 ))
game="$tmp/unpacked/$name"

# The server, beside the game's run: unpacked, its unit verified, the outside client of the server tests against it.
check_server() {
    local archive=$root/${servers[0]} name unit filter
    name=$(basename "$archive" .tar.gz)
    mkdir -p "$tmp/server"
    tar -xzf "$archive" -C "$tmp/server"
    local program="$tmp/server/$name/bin/quill-server"
    [ "$("$program" --version)" = "Quill server $version ($commit)" ] || fail "the server's --version printed '$("$program" --version)'"
    if command -v systemd-analyze >/dev/null; then
        unit="$tmp/server/quill-server.service"
        touch "$tmp/server/quill-server.env"
        sed -e "s|/opt/quill-server/bin/quill-server|$program|" -e "s|=/etc/quill-server/quill-server.env|=$tmp/server/quill-server.env|" \
            "$tmp/server/$name/systemd/quill-server.service" > "$unit"
        systemd-analyze verify "$unit" || fail "systemd-analyze finds fault with the server's unit"
    fi
    filter="FullyQualifiedName~ServerProgramTests"
    if [ -n "${QUILL_TEST_POSTGRES:-}" ] && [ -n "${QUILL_TEST_REDIS:-}" ]; then
        filter="$filter|FullyQualifiedName~MultiNodeTests"
    fi
    QUILL_TEST_SERVER_PROGRAM="$program" dotnet test tests/Quill.Server.Tests/Quill.Server.Tests.csproj -c Release --no-build --nologo \
        --filter "$filter" > "$tmp/server/tests.log" 2>&1 || { tail -30 "$tmp/server/tests.log" >&2; fail "the server tests failed against the unpacked $name"; }
    echo "release check: $name: $(grep -E "^(Passed|Failed)!" "$tmp/server/tests.log" | head -1) against the unpacked server"
}
check_server &
server_check=$!

# Every file is the one the publish step listed, and nothing else is there.
listing() { (cd "$tmp/unpacked" && find "$name" -type f -print0 | LC_ALL=C sort -z | xargs -0 sha256sum | awk '{ print $1 "  " $2 }'); }
awk '{ print $1 "  " $3 }' "$archive.files.txt" > "$tmp/listed.txt"
listing > "$tmp/before.txt"
diff -q "$tmp/listed.txt" "$tmp/before.txt" >/dev/null || fail "the unpacked files differ from $name.tar.gz.files.txt"

# A player's environment: a home folder of its own, only the two tools the start script uses on PATH, no dotnet.
ln -s "$(command -v dirname)" "$tmp/bin/dirname"
ln -s "$(command -v readlink)" "$tmp/bin/readlink"
player=(env -i HOME="$tmp/home" PATH="$tmp/bin" LANG=C.UTF-8)
if "${player[@]}" /bin/sh -c 'command -v dotnet' >/dev/null; then
    fail "dotnet is still on the player's PATH"
fi

shown=$("${player[@]}" "$game/quill" --version)
[ "$shown" = "Quill $version ($commit)" ] || fail "--version printed '$shown', expected 'Quill $version ($commit)'"

# xvfb-run gives the display to the command it runs; the game then runs in the player's environment.
log="$shots/run.log"
rm -f "$shots"/*.png
if ! timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" /bin/sh -c 'exec env -i DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$@"' _ \
    "${player[@]:2}" "$game/quill" --no-audio --language en --play time --demo --until results \
    --shot game_start+20,results+0.5 --shots-dir "$shots" --stats "$tmp/stats.json" > "$log" 2>&1; then
    tail -20 "$log" >&2
    fail "the unpacked game did not run to its results"
fi
grep -q '"results"' "$tmp/stats.json" || fail "the game did not reach its results"
ls "$shots"/shot_*results*.png >/dev/null 2>&1 || fail "no screenshot of the results"
[ -d "$tmp/home/.local/share/quill" ] || fail "the profile did not go to ~/.local/share/quill"
listing > "$tmp/after.txt"
diff -q "$tmp/before.txt" "$tmp/after.txt" >/dev/null || fail "the game changed files in its own folder: $(diff "$tmp/before.txt" "$tmp/after.txt" | head -5)"

# The menu entry: installed for the player only, pointing at this folder, valid where the validator is installed.
"${player[@]}" PATH="$tmp/bin:/usr/bin:/bin" "$game/install-desktop-entry.sh" > /dev/null
entry="$tmp/home/.local/share/applications/quill.desktop"
grep -qx "Exec=\"$game/quill\"" "$entry" || fail "the menu entry does not start $game/quill"
[ -f "$tmp/home/.local/share/icons/hicolor/256x256/apps/quill.png" ] || fail "the icon was not installed"
if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$entry" || fail "the menu entry is not a valid desktop file"
fi
"${player[@]}" PATH="$tmp/bin:/usr/bin:/bin" "$game/install-desktop-entry.sh" --uninstall > /dev/null
[ ! -e "$entry" ] || fail "--uninstall left the menu entry"

wait $server_check || fail "the server check failed"
moments=$(tr -d ' \n' < "$tmp/stats.json" | grep -o '"moments_since_process_start_s":{[^}]*}')
echo "release check: $name.tar.gz ($size_mb MB) unpacked in ${unpacked_ms} ms outside the repository and played to its results without the SDK; $moments; screenshots in $shots"
