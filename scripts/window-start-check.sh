#!/usr/bin/env bash
# Starts the game window many times in a row under a plain Xvfb (a server that resets whenever its last client
# leaves), each start until the first frame is drawn, and fails if any start does not end cleanly. Then checks that a
# display without OpenGL ends with the window message and exit code 2. Usage: scripts/window-start-check.sh [STARTS]
set -euo pipefail
cd "$(dirname "$0")/.."

starts="${1:-50}"
dll=src/Quill.Desktop/bin/Release/net10.0/Quill.Desktop.dll
[ -f "$dll" ] || dotnet build src/Quill.Desktop -c Release --nologo -clp:ErrorsOnly
command -v Xvfb >/dev/null || { echo "Xvfb is not installed (bash scripts/setup.sh installs it)" >&2; exit 2; }

work=$(mktemp -d)
# the servers' ids go to a file: start_server runs in a command substitution, whose variables the script never sees
cleanup() {
    if [ -f "$work/servers" ]; then
        while read -r pid; do kill "$pid" 2>/dev/null || true; done <"$work/servers"
    fi
    rm -rf "$work"
}
trap cleanup EXIT

# a display number no other server holds
start_server() {
    local n
    for n in $(seq 140 400); do
        if [ ! -e "/tmp/.X$n-lock" ] && [ ! -e "/tmp/.X11-unix/X$n" ]; then
            Xvfb ":$n" -screen 0 1024x1024x24 "$@" >"$work/xvfb-$n.log" 2>&1 &
            echo "$!" >>"$work/servers"
            for _ in $(seq 1 50); do
                [ -e "/tmp/.X11-unix/X$n" ] && { echo ":$n"; return 0; }
                sleep 0.1
            done
            echo "Xvfb :$n did not start" >&2
            return 1
        fi
    done
    return 1
}

display=$(start_server)
failures=0
for i in $(seq 1 "$starts"); do
    data="$work/data-$i"
    set +e
    DISPLAY="$display" QUILL_DATA_DIR="$data" timeout 120 dotnet "$dll" --until start --no-audio >"$work/run-$i.log" 2>&1
    code=$?
    set -e
    if [ "$code" -ne 0 ]; then
        failures=$((failures + 1))
        echo "start $i: exit $code"
        sed 's/^/    /' "$work/run-$i.log"
    fi
done
echo "window starts under plain Xvfb ($display): $((starts - failures)) of $starts clean"

nogl=$(start_server -extension GLX)
set +e
DISPLAY="$nogl" QUILL_DATA_DIR="$work/data-nogl" timeout 120 dotnet "$dll" --until start --no-audio >"$work/nogl.log" 2>&1
code=$?
set -e
if [ "$code" -ne 2 ] || ! grep -q "offers no OpenGL" "$work/nogl.log"; then
    echo "display without OpenGL: exit $code, expected 2 and the message:"
    sed 's/^/    /' "$work/nogl.log"
    failures=$((failures + 1))
else
    echo "display without OpenGL ($nogl): exit 2, $(grep -m1 'offers no OpenGL' "$work/nogl.log")"
fi
[ "$failures" -eq 0 ]
