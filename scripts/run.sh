#!/usr/bin/env bash
# Runs the app: set-up, build, then the app with the given arguments (e.g. --help, --gallery).
# The build is precompiled for this machine (ReadyToRun), into bin/Release/net10.0/RID/run.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/packages.sh
ensure_dotnet
ensure_packages
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rid=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
out=src/TeskSensorApp/bin/Release/net10.0/$rid/run
# Quiet unless the build fails.
if ! build_log=$(dotnet publish src/TeskSensorApp/TeskSensorApp.csproj -c Release -r "$rid" --self-contained false -nologo -v q -o "$out" 2>&1); then
  echo "$build_log" >&2
  exit 1
fi
source packaging/runtime-environment.sh
exec dotnet "$out/TeskSensorApp.dll" "$@"
