#!/usr/bin/env bash
# Sets up and plays: restores, builds and starts the game in the Local environment (its local servers start inside it).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
bash tools/install-deps.sh
dotnet build src/Zorvan.Desktop/Zorvan.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
exec dotnet src/Zorvan.Desktop/bin/Release/net10.0/Zorvan.Desktop.dll "$@"
