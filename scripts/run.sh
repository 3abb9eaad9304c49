#!/usr/bin/env bash
# Runs the app: set-up, build, then the app with the given arguments (e.g. --help, --gallery).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/packages.sh
ensure_dotnet
ensure_packages
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Quiet unless the build fails.
if ! build_log=$(dotnet build src/TeskSensorApp/TeskSensorApp.csproj -c Release -nologo -v q 2>&1); then
  echo "$build_log" >&2
  exit 1
fi
exec dotnet src/TeskSensorApp/bin/Release/net10.0/TeskSensorApp.dll "$@"
