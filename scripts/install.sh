#!/usr/bin/env bash
# Installs TESK Sensor App for this user as a desktop application: a self-contained build (no .NET
# needed to run it), a launcher entry and the app's icon. --uninstall removes exactly what the
# install put there; the app's data and preferences stay.
set -euo pipefail

source "$(dirname "$0")/desktop-app.sh"
APP_ID=$TESK_APP_ID
PROGRAM_DIR_NAME=$APP_ID-program
MANIFEST_NAME=.install-manifest

usage() {
  cat <<USAGE
Usage: scripts/install.sh [--prefix DIR] [--uninstall]

Installs TESK Sensor App into the user's data folder (\$XDG_DATA_HOME, else ~/.local/share):
  <data>/tesk-sensor-app-program/                    the program (self-contained, no .NET needed)
  <data>/applications/tesk-sensor-app.desktop        the launcher entry
  <data>/icons/hicolor/SIZE/apps/tesk-sensor-app.png the icon, 16 to 512 pixels
With --prefix DIR the data folder is DIR/share. Running it again replaces an earlier install.

  --prefix DIR   install under DIR/share instead (e.g. --prefix ~/.local, --prefix /opt/tesk)
  --uninstall    remove what the install put there; the app's data and preferences stay
  -h, --help     show this text
USAGE
}

prefix=""
uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "--prefix needs a folder." >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "Unknown argument: $1" >&2; usage >&2; exit 2 ;;
  esac
done

if [ -n "$prefix" ]; then
  mkdir -p "$prefix"
  DATA=$(cd "$prefix" && pwd)/share
else
  DATA=${XDG_DATA_HOME:-$HOME/.local/share}
fi
PROGRAM_DIR=$DATA/$PROGRAM_DIR_NAME
MANIFEST=$PROGRAM_DIR/$MANIFEST_NAME

# The manifest lists, relative to the data folder, each folder the install created ("dir ...")
# and each file it wrote outside the program folder ("file ..."), in the order made.
# "dir ." is the data folder itself, when the install had to make it.
remove_installed() { # manifest
  local kind path
  local -a dirs=()
  while IFS=' ' read -r kind path; do
    case "$path" in ''|/*|..|../*|*/../*|*/..) echo "Skipping a strange manifest entry: $path" >&2; continue ;; esac
    case "$kind" in
      file) rm -f -- "$DATA/$path" ;;
      dir) dirs+=("$path") ;;
    esac
  done <"$1"
  rm -rf -- "$PROGRAM_DIR"
  local i
  for ((i = ${#dirs[@]} - 1; i >= 0; i--)); do
    if [ "${dirs[i]}" = . ]; then rmdir -- "$DATA" 2>/dev/null || true
    else rmdir -- "$DATA/${dirs[i]}" 2>/dev/null || true
    fi
  done
}

if [ "$uninstall" -eq 1 ]; then
  if [ ! -f "$MANIFEST" ]; then
    echo "TESK Sensor App is not installed under $DATA." >&2
    exit 1
  fi
  remove_installed "$MANIFEST"
  echo "Removed TESK Sensor App from $DATA."
  echo "Your data and preferences stay in ${XDG_DATA_HOME:-$HOME/.local/share}/$APP_ID and ${XDG_CONFIG_HOME:-$HOME/.config}/$APP_ID."
  exit 0
fi

if ! command -v dotnet >/dev/null; then
  echo "Building the app needs the .NET 10 SDK (dotnet) on PATH; the installed app does not." >&2
  exit 1
fi
case "$DATA" in
  *[\"\`\$\\%]*|*$'\n'*) echo "The install folder must not contain \" \` \$ \\ % or line breaks: $DATA" >&2; exit 2 ;;
esac

case "$(uname -m)" in
  x86_64|amd64) arch=x64 ;;
  aarch64|arm64) arch=arm64 ;;
  armv7l|armv7*) arch=arm ;;
  *) echo "No .NET build for this machine's architecture: $(uname -m)" >&2; exit 1 ;;
esac
if ldd --version 2>&1 | grep -qi musl; then RID=linux-musl-$arch; else RID=linux-$arch; fi

VERSION=$(tesk_app_version)
STAGE=$(mktemp -d)
# Until the install has finished, a failure takes back what it had put there.
installing=0
finish() {
  if [ "$installing" -eq 1 ]; then
    echo "The install failed; removing what it had put there." >&2
    remove_installed "$STAGE/manifest"
  fi
  rm -rf "$STAGE"
}
trap finish EXIT

echo "Building TESK Sensor App $VERSION for $RID ..."
if ! tesk_publish "$RID" "$STAGE/program"; then
  echo "The build failed; nothing was installed." >&2
  exit 1
fi
if ! tesk_program_complete "$STAGE/program"; then
  echo "The build has no app or no Raylib library for $RID; nothing was installed." >&2
  exit 1
fi
tesk_launcher "$STAGE/program" "$PROGRAM_DIR/TeskSensorApp"
EXE=$PROGRAM_DIR/$APP_ID

# The icons, drawn by the app itself, and the launcher entry, checked before anything is installed.
"$STAGE/program/TeskSensorApp" write-icons "$STAGE/icons" >/dev/null
mkdir -p "$STAGE/applications"
ENTRY=$STAGE/applications/$APP_ID.desktop
if ! tesk_desktop_entry "$ENTRY" "$EXE" "$VERSION"; then
  echo "The launcher entry is not valid; nothing was installed." >&2
  exit 1
fi

if [ -f "$MANIFEST" ]; then
  echo "Replacing the earlier install ..."
  remove_installed "$MANIFEST"
fi

# Every folder made (one level at a time) and every file written goes into the manifest at once.
record() { printf '%s\n' "$1" >>"$STAGE/manifest"; }
make_dir() { # path relative to DATA
  local path=$1 parent
  [ -d "$DATA/$path" ] && return 0
  parent=$(dirname "$path")
  [ "$parent" != "." ] && make_dir "$parent"
  mkdir -- "$DATA/$path"
  record "dir $path"
}
install_file() { # source, path relative to DATA
  make_dir "$(dirname "$2")"
  cp -- "$1" "$DATA/$2"
  chmod 644 "$DATA/$2"
  record "file $2"
}
installing=1
: >"$STAGE/manifest"
if [ ! -d "$DATA" ]; then
  mkdir -p -- "$DATA"
  record "dir ."
fi
make_dir "$PROGRAM_DIR_NAME"
cp -a "$STAGE/program/." "$PROGRAM_DIR/"
install_file "$ENTRY" "applications/$APP_ID.desktop"
while IFS= read -r icon; do
  install_file "$STAGE/icons/$icon" "icons/$icon"
done < <(cd "$STAGE/icons" && find . -type f -name '*.png' | sed 's|^\./||' | sort)
cp -- "$STAGE/manifest" "$MANIFEST"
installing=0

echo "Installed TESK Sensor App $VERSION:"
echo "  program   $PROGRAM_DIR"
echo "  launcher  $DATA/applications/$APP_ID.desktop"
echo "  icons     $DATA/icons/hicolor/*/apps/$APP_ID.png"
echo "Start it from the desktop's application menu, or run: \"$EXE\""
echo "Remove it with: scripts/install.sh${prefix:+ --prefix \"$prefix\"} --uninstall"
