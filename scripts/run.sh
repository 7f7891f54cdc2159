#!/usr/bin/env bash
# Sets up a fresh machine and starts the game. Extra arguments go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh
exec dotnet run --project src/Quill.Desktop -c Release -- "$@"
