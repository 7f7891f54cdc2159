#!/usr/bin/env bash
# Sets up a fresh machine and runs every check: formatting, build, unit and window tests.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh

# The backend's storage tests need PostgreSQL and Redis: start throw-away ones unless the caller gave them.
if [ -z "${QUILL_TEST_POSTGRES:-}" ] || [ -z "${QUILL_TEST_REDIS:-}" ]; then
    exec bash scripts/with-servers.sh bash scripts/test.sh
fi

dotnet format Quill.slnx --verify-no-changes --no-restore
# The screen templates and icons the layout scripts write must be what the scripts make now (the icons take a while,
# so they are checked beside the build).
python3 tools/layouts/make_layouts.py --check
python3 tools/layouts/make_icons.py --check &
icons_check=$!
dotnet build Quill.slnx --no-restore -c Release --nologo -clp:ErrorsOnly
wait $icons_check

# The flow texts must also be valid in the public notations they are written in.
npm ci --prefix tools/flowcheck --no-audit --no-fund --loglevel=error
node tools/flowcheck/check.mjs

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Quill.slnx --no-build -c Release --nologo
else
    dotnet test Quill.slnx --no-build -c Release --nologo
fi

# The window opens cleanly start after start under a plain Xvfb (one that resets when its last client leaves), and a
# display without OpenGL ends with the window message and exit code 2.
bash scripts/window-start-check.sh 10

# The Linux release archive as a player downloads it; played from an unpacked copy outside the repository, without the
# SDK, beside the scripted sessions in the real window (under Xvfb without a display, screenshots of every screen).
bash scripts/publish.sh --rid linux-x64
bash scripts/check_release.sh &
release_check=$!
bash tests/Quill.Tests/Screens/Scripts/run_window_scripts.sh
wait $release_check

# Recognition must not fall more than 1 point below the recorded figures (all 9,570 drawings, cross-fitted).
dotnet tools/Quill.Data/bin/Release/net10.0/Quill.Data.dll eval --baseline tools/Quill.Data/eval-baseline.json
