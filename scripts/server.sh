#!/usr/bin/env bash
# Starts the game backend (lobby, channel endpoints, stroke relay) with its embedded store. Options: --help.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Quill.Server -c Release --nologo -clp:ErrorsOnly -v quiet >/dev/null
exec dotnet src/Quill.Server/bin/Release/net10.0/Quill.Server.dll "$@"
