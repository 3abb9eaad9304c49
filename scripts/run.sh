#!/usr/bin/env bash
# Runs the app: set-up, build, then the app with the given arguments (e.g. --help, --gallery).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/packages.sh
ensure_dotnet
ensure_packages
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/TeskSensorApp/TeskSensorApp.csproj -c Release -nologo -v q >/dev/null
exec dotnet src/TeskSensorApp/bin/Release/net10.0/TeskSensorApp.dll "$@"
