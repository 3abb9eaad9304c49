#!/usr/bin/env bash
# Sourced by install.sh and package-deb.sh: the pieces both make of a desktop install, so the
# per-user install and the Debian package publish, check and describe the app the same way.

TESK_APP_ID=tesk-sensor-app
TESK_APP_NAME="TESK Sensor App"
TESK_APP_SUMMARY="Live readings, charts and logs of MORV and TESK Bluetooth sensors"
TESK_APP_ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
TESK_APP_PROJECT=$TESK_APP_ROOT/src/TeskSensorApp/TeskSensorApp.csproj
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# The one version of the app, as Directory.Build.props sets it.
tesk_app_version() {
  dotnet msbuild "$TESK_APP_PROJECT" -getProperty:Version -nologo
}

# tesk_publish RID DIR: a self-contained build (the .NET runtime travels with it) into DIR;
# on failure the build's output goes to standard error.
tesk_publish() {
  local log
  if ! log=$(dotnet publish "$TESK_APP_PROJECT" -c Release -r "$1" --self-contained -nologo -v q -o "$2" 2>&1); then
    echo "$log" >&2
    return 1
  fi
}

# tesk_program_complete DIR: the build has the app and Raylib's native library.
tesk_program_complete() {
  [ -x "$1/TeskSensorApp" ] && [ -n "$(find "$1" -maxdepth 1 -name 'libraylib.so*' | head -1)" ]
}

# tesk_launcher DIR PROGRAM: DIR/tesk-sensor-app, the command that starts PROGRAM (its installed
# path) with the runtime's settings of packaging/runtime-environment.sh; it needs nothing on PATH.
tesk_launcher() {
  {
    echo '#!/bin/sh'
    echo '# Starts the TESK Sensor App.'
    cat "$TESK_APP_ROOT/packaging/runtime-environment.sh"
    printf "exec '%s' \"\$@\"\n" "$(printf '%s' "$2" | sed "s/'/'\\\\''/g")"
  } >"$1/$TESK_APP_ID"
  chmod 755 "$1/$TESK_APP_ID"
}

# tesk_desktop_entry FILE COMMAND VERSION: the launcher entry that starts COMMAND, checked with
# desktop-file-validate when that exists.
tesk_desktop_entry() {
  cat >"$1" <<DESKTOP
[Desktop Entry]
Type=Application
Name=$TESK_APP_NAME
GenericName=Sensor Companion
Comment=$TESK_APP_SUMMARY
Exec="$2"
TryExec=$2
Icon=$TESK_APP_ID
Terminal=false
Categories=Science;Engineering;
Keywords=Bluetooth;BLE;sensor;MORV;TESK;
StartupNotify=true
X-TeskSensorApp-Version=$3
DESKTOP
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$1" || return 1
  fi
}
