#!/usr/bin/env bash
# Installs what is missing, builds the app and starts it (extra arguments go to the app, see --help).
set -euo pipefail
cd "$(dirname "$0")"
./tools/ensure-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build src/App/App.csproj --nologo -v q -c Release
exec dotnet src/App/bin/Release/net10.0/TeloVarin.App.dll "$@"
