#!/usr/bin/env bash
# Builds the Debian package of TESK Sensor App: a self-contained build (no .NET needed on the
# target) with its command, launcher entry, icons, AppStream metainfo, manual page and copyright
# file, made with dpkg-deb. Needs the .NET 10 SDK and a display server for the screenshot (Xvfb,
# installed when missing as root).
set -euo pipefail

source "$(dirname "$0")/desktop-app.sh"
source "$(dirname "$0")/packages.sh"
ROOT=$TESK_APP_ROOT

PACKAGE=$TESK_APP_ID
COMPONENT_ID=com.tamix.TeskSensorApp
PROGRAM_DIR=/usr/lib/$PACKAGE
COMMAND=/usr/bin/$PACKAGE
SCREENSHOT=/usr/share/$PACKAGE/screenshots/main-view.png
GATEWAY_UNIT=tesk-sensor-gateway@.service
# Where software centres fetch the screenshot that the package ships: publish the file there.
SCREENSHOT_URL_DEFAULT=https://tamix.com/tesk-sensor-app/screenshots/main-view.png
MAINTAINER_DEFAULT="TESK Sensor App team <tesk-sensor-app@tamix.com>"

usage() {
  cat <<USAGE
Usage: scripts/package-deb.sh [--output DIR] [--arch amd64|arm64] [--raylib-library FILE]
                              [--screenshot-url URL]

Builds DIR/${PACKAGE}_VERSION_ARCH.deb (DIR defaults to dist/ in the checkout, ARCH to this
machine's). Install it with: sudo apt install ./${PACKAGE}_VERSION_ARCH.deb

  --output DIR            where the package goes
  --arch amd64|arm64      the Debian architecture to build for
  --raylib-library FILE   Raylib's native library for that architecture, when the Raylib-cs
                          package has none for it (it ships one for amd64 only)
  --screenshot-url URL    where the screenshot shipped in the package is published, for the
                          metainfo (default $SCREENSHOT_URL_DEFAULT)
  -h, --help              show this text
The maintainer is \$DEBFULLNAME <\$DEBEMAIL> when both are set, else $MAINTAINER_DEFAULT.
USAGE
}

output=$ROOT/dist
arch=""
raylib_library=""
screenshot_url=$SCREENSHOT_URL_DEFAULT
needs_value() { [ $# -ge 2 ] || { echo "$1 needs a value." >&2; exit 2; }; }
while [ $# -gt 0 ]; do
  case "$1" in
    --output) needs_value "$@"; output=$2; shift 2 ;;
    --arch) needs_value "$@"; arch=$2; shift 2 ;;
    --raylib-library) needs_value "$@"; raylib_library=$2; shift 2 ;;
    --screenshot-url) needs_value "$@"; screenshot_url=$2; shift 2 ;;
    -h|--help) usage; exit 0 ;;
    *) echo "Unknown argument: $1" >&2; usage >&2; exit 2 ;;
  esac
done

host_arch=$(dpkg --print-architecture)
arch=${arch:-$host_arch}
case "$arch" in
  amd64) RID=linux-x64; ELF_MACHINE=62; STRIP_PACKAGE=binutils-x86-64-linux-gnu:/usr/bin/x86_64-linux-gnu-strip ;;
  arm64) RID=linux-arm64; ELF_MACHINE=183; STRIP_PACKAGE=binutils-aarch64-linux-gnu:/usr/bin/aarch64-linux-gnu-strip ;;
  *) echo "--arch must be amd64 or arm64, not $arch." >&2; exit 2 ;;
esac
case "$screenshot_url" in
  https://*) ;;
  *) echo "--screenshot-url must be an https address." >&2; exit 2 ;;
esac
if [ -n "$raylib_library" ] && [ ! -f "$raylib_library" ]; then
  echo "--raylib-library: no such file: $raylib_library" >&2
  exit 2
fi
if [ -n "${DEBFULLNAME:-}" ] && [ -n "${DEBEMAIL:-}" ]; then
  MAINTAINER="$DEBFULLNAME <$DEBEMAIL>"
else
  MAINTAINER=$MAINTAINER_DEFAULT
fi

ensure_dotnet || exit 1
# The app draws the screenshot in a virtual display of the canvas size.
ensure_packages xvfb:/usr/bin/Xvfb xauth:/usr/bin/xauth "$STRIP_PACKAGE" || exit 1
STRIP=${STRIP_PACKAGE#*:}

VERSION=$(tesk_app_version)
# A pre-release (1.1.0-beta.2) sorts before its release in Debian as 1.1.0~beta.2.
DEB_VERSION=${VERSION//-/\~}
# One date for everything the package dates, so a rebuild of the same commit makes the same files.
SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git -C "$ROOT" log -1 --format=%ct 2>/dev/null || date +%s)}
export SOURCE_DATE_EPOCH
RELEASE_DATE=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)

STAGE=$(mktemp -d)
trap 'rm -rf "$STAGE"' EXIT
PKG=$STAGE/root
DOC=$PKG/usr/share/doc/$PACKAGE

echo "Building $PACKAGE $DEB_VERSION for $arch ($RID) ..."
if ! tesk_publish "$RID" "$PKG$PROGRAM_DIR"; then
  echo "The build failed; no package was made." >&2
  exit 1
fi
if [ -n "$raylib_library" ]; then
  cp -- "$raylib_library" "$PKG$PROGRAM_DIR/libraylib.so"
fi
if ! tesk_program_complete "$PKG$PROGRAM_DIR"; then
  echo "The build for $RID has no Raylib library; give one with --raylib-library FILE." >&2
  exit 1
fi
# e_machine of the ELF header: the library must be built for the package's architecture.
machine=$(od -An -t u2 -j 18 -N 2 "$PKG$PROGRAM_DIR/libraylib.so" | tr -d ' ')
if [ "$machine" != "$ELF_MACHINE" ]; then
  echo "The Raylib library is not built for $arch." >&2
  exit 1
fi
# Raylib's library comes with its symbols, which the program does not need.
"$STRIP" --strip-unneeded --remove-section=.comment --remove-section=.note "$PKG$PROGRAM_DIR/libraylib.so"

# The texts, icons and screenshot come from the app itself; for another architecture than this
# machine's, from a build for this one.
if [ "$arch" = "$host_arch" ]; then
  APP=$PKG$PROGRAM_DIR/TeskSensorApp
else
  if ! log=$(dotnet publish "$TESK_APP_PROJECT" -c Release -nologo -v q -o "$STAGE/host" 2>&1); then
    echo "$log" >&2
    echo "The build for this machine failed; no package was made." >&2
    exit 1
  fi
  APP=$STAGE/host/TeskSensorApp
fi

# The program: everything readable, only the app and .NET's crash dump helper executable.
find "$PKG$PROGRAM_DIR" -type d -exec chmod 755 {} +
find "$PKG$PROGRAM_DIR" -type f -exec chmod 644 {} +
chmod 755 "$PKG$PROGRAM_DIR/TeskSensorApp"
[ -f "$PKG$PROGRAM_DIR/createdump" ] && chmod 755 "$PKG$PROGRAM_DIR/createdump"
tesk_launcher "$PKG$PROGRAM_DIR" "$PROGRAM_DIR/TeskSensorApp"
mkdir -p "$PKG/usr/bin"
ln -s "../lib/$PACKAGE/$PACKAGE" "$PKG$COMMAND"

mkdir -p "$PKG/usr/share/applications" "$PKG/usr/share/icons"
"$APP" write-icons "$PKG/usr/share/icons" >/dev/null
if ! tesk_desktop_entry "$PKG/usr/share/applications/$PACKAGE.desktop" "$PACKAGE" "$VERSION"; then
  echo "The launcher entry is not valid; no package was made." >&2
  exit 1
fi

# The screenshot: the main view with the simulated MORV, past the terms and the introduction.
mkdir -p "$(dirname "$PKG$SCREENSHOT")" "$STAGE/shot/config"
printf '%s\n' '{ "Integers": { "EulaResult": 1, "DontShowAgain": 1 } }' >"$STAGE/shot/config/preferences.json"
cat >"$STAGE/shot/script" <<SCRIPT
10 tap Search devices
190 tap MORV-51C8
370 screenshot $PKG$SCREENSHOT
SCRIPT
# A server number of its own: the machine may run other virtual displays from :99 on. No reset
# when the app's display probe disconnects, which would refuse the window's connection after it.
if ! shot_log=$(xvfb-run -a -n $((100 + RANDOM % 900)) -s "-screen 0 1280x720x24 -noreset" "$APP" --radio simulated --frames 371 \
      --data-dir "$STAGE/shot/data" --config-dir "$STAGE/shot/config" --input-script "$STAGE/shot/script" 2>&1) \
   || grep -q '^Input script' <<<"$shot_log" || [ ! -s "$PKG$SCREENSHOT" ]; then
  echo "$shot_log" >&2
  echo "The screenshot of the main view failed; no package was made." >&2
  exit 1
fi
chmod 644 "$PKG$SCREENSHOT"

# The AppStream description of the app for software centres.
mkdir -p "$PKG/usr/share/metainfo"
cat >"$PKG/usr/share/metainfo/$COMPONENT_ID.metainfo.xml" <<METAINFO
<?xml version="1.0" encoding="UTF-8"?>
<component type="desktop-application">
  <id>$COMPONENT_ID</id>
  <name>$TESK_APP_NAME</name>
  <summary>$TESK_APP_SUMMARY</summary>
  <developer_name>The TESK Sensor App team</developer_name>
  <metadata_license>FSFAP</metadata_license>
  <project_license>LicenseRef-proprietary</project_license>
  <description>
    <p>
      The companion app of the MORV industrial multi-sensor and the TESK condition-monitoring
      sensor, which talk Bluetooth Low Energy. It lists the sensors in range, connects to one and
      shows its live values as gauges on a 3D picture of the device and as scrolling charts.
    </p>
    <ul>
      <li>Change a sensor's settings: sensors on or off, refresh and sampling rates, TESK thresholds</li>
      <li>Record live values and mail the recordings as CSV files</li>
      <li>Download a TESK's own flash log and convert it to a CSV report</li>
      <li>Calibrate the display window of each environmental reading</li>
      <li>Try everything without hardware on simulated devices</li>
    </ul>
  </description>
  <launchable type="desktop-id">$PACKAGE.desktop</launchable>
  <provides>
    <binary>$PACKAGE</binary>
  </provides>
  <categories>
    <category>Science</category>
    <category>Engineering</category>
  </categories>
  <screenshots>
    <screenshot type="default">
      <caption>The main view with a MORV sensor connected</caption>
      <image type="source" width="1280" height="720">$screenshot_url</image>
    </screenshot>
  </screenshots>
  <content_rating type="oars-1.1"/>
  <releases>
    <release version="$VERSION" date="$RELEASE_DATE"/>
  </releases>
</component>
METAINFO

# The manual page, made from the help texts of the program and of each of its commands.
help_to_man() { # help text on standard input; the title of its options, if any
  awk -v options_title="$1" -v command="$PACKAGE" '
    # roff text: backslashes and hyphens escaped, "<ARG>" in italics, no line starting a request.
    function roff(text, arguments,    out, c, i) {
      out = ""
      for (i = 1; i <= length(text); i++) {
        c = substr(text, i, 1)
        if (c == "\\") out = out "\\e"
        else if (c == "-") out = out "\\-"
        else if (arguments && c == "<") out = out "\\fI"
        else if (arguments && c == ">") out = out "\\fB"
        else out = out c
      }
      if (out ~ /^[.\047]/) out = "\\&" out
      return out
    }
    function flush() {
      if (term == "") return
      print ".TP"; print "\\fB" roff(term, 1) "\\fR"; print roff(text, 0)
      term = ""
    }
    /^[A-Z][A-Za-z]*:$/ { flush(); section = $0; next }
    /^ *$/ { next }
    section == "Description:" { sub(/^ +/, ""); print roff($0, 0); next }
    section == "Usage:" { if (!usage_shown++) print ".PP"; sub(/^ +/, ""); sub(/^TeskSensorApp/, command); print ".B " roff($0, 0); print ".br"; next }
    section == "Options:" || section == "Arguments:" || section == "Commands:" {
      if (section != shown) {
        title = section == "Options:" ? options_title : substr(section, 1, length(section) - 1)
        if (title != "") { print ".PP"; print "\\fB" title "\\fR" }
        shown = section
      }
      line = $0; sub(/^  /, "", line)
      if (line ~ /^[^ ].*[^ ]  +/) {
        flush()
        split_at = index(line, "  ")
        term = substr(line, 1, split_at - 1)
        text = substr(line, split_at); sub(/^ +/, "", text)
      } else {
        sub(/^ +/, "", line); text = text " " line
      }
      next
    }
    END { flush() }
  '
}
man_page() {
  local help commands name
  help=$("$APP" --help)
  echo ".TH ${PACKAGE^^} 1 \"$RELEASE_DATE\" \"$TESK_APP_NAME $VERSION\" \"User Commands\""
  echo ".SH NAME"
  # The help's description reads "TESK Sensor App: what it is."
  sed -n '/^Description:$/{n;p;q}' <<<"$help" | sed 's/^ *[^:]*: *//; s/\.$//; s/^/'"$PACKAGE"' \\- /' 
  echo ".SH SYNOPSIS"
  sed -n '/^Usage:$/,/^$/p' <<<"$help" | help_to_man ""
  echo ".SH DESCRIPTION"
  sed -n '/^Description:$/,/^$/p' <<<"$help" | help_to_man ""
  echo ".SH OPTIONS"
  sed -n '/^Options:$/,/^$/p' <<<"$help" | help_to_man ""
  commands=$(sed -n '/^Commands:$/,/^$/p' <<<"$help" | awk 'NR > 1 && NF { print $1 }')
  if [ -n "$commands" ]; then
    echo ".SH COMMANDS"
    for name in $commands; do
      echo ".SS $name"
      "$APP" "$name" --help | help_to_man "Options of $name"
    done
  fi
}
mkdir -p "$PKG/usr/share/man/man1"
man_page >"$STAGE/$PACKAGE.1"
gzip -9n <"$STAGE/$PACKAGE.1" >"$PKG/usr/share/man/man1/$PACKAGE.1.gz"

# The copyright file: our own terms, then the libraries the program ships, as the imprint lists
# them, and the .NET runtime with the notices of what it contains.
runtime_pack() {
  local version packages
  version=$(grep -o '"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.[^"/]*/[^"]*"' "$PKG$PROGRAM_DIR/TeskSensorApp.deps.json" | head -1 | tr -d '"')
  packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
  version=${version#runtimepack.}
  echo "${packages%/}/$(tr '[:upper:]' '[:lower:]' <<<"${version%%/*}")/${version#*/}"
}
RUNTIME_PACK=$(runtime_pack)
for notice in LICENSE.TXT THIRD-PARTY-NOTICES.TXT; do
  if [ ! -f "$RUNTIME_PACK/$notice" ]; then
    echo "The .NET runtime's $notice is not in $RUNTIME_PACK; no package was made." >&2
    exit 1
  fi
done
indent() { sed 's/\r$//; s/^\(.\)/  \1/'; }
mkdir -p "$DOC"
{
  echo "$TESK_APP_NAME"
  echo
  echo "Copyright: the TESK Sensor App team"
  echo "License: proprietary. You may use the app under its terms of use, which it shows on the"
  echo "first start."
  echo
  echo "The program in $PROGRAM_DIR contains these libraries of others, under their own licences."
  echo "On Debian systems the Apache License 2.0, which the notices of the .NET runtime name, is in"
  echo "/usr/share/common-licenses/Apache-2.0."
  echo
  "$APP" licences
  echo
  echo ".NET runtime, MIT License"
  indent <"$RUNTIME_PACK/LICENSE.TXT"
  echo
  echo ".NET runtime, notices of the components it contains"
  indent <"$RUNTIME_PACK/THIRD-PARTY-NOTICES.TXT"
} >"$DOC/copyright"
cat >"$STAGE/changelog" <<CHANGELOG
$PACKAGE ($DEB_VERSION) unstable; urgency=medium

  * $TESK_APP_NAME $VERSION.

 -- $MAINTAINER  $(date -u -R -d "@$SOURCE_DATE_EPOCH")
CHANGELOG
gzip -9n <"$STAGE/changelog" >"$DOC/changelog.gz"

# .NET's compression library carries its own zlib build, which the runtime is tested with.
mkdir -p "$PKG/usr/share/lintian/overrides"
cat >"$PKG/usr/share/lintian/overrides/$PACKAGE" <<OVERRIDES
# The .NET runtime's compression library is built with its own copy of zlib; it is part of the
# runtime the program ships, not a library the package could take from Debian.
embedded-library zlib [${PROGRAM_DIR#/}/libSystem.IO.Compression.Native.so]
OVERRIDES

# The gateway's service, when the checkout has it, starting the packaged command.
unit=$(cd "$ROOT" && git ls-files "*/$GATEWAY_UNIT" "$GATEWAY_UNIT" 2>/dev/null | head -1)
if [ -n "$unit" ]; then
  mkdir -p "$PKG/usr/lib/systemd/system"
  sed "s|^\(ExecStart=[-@:+!]*\)[^ ]*|\1$COMMAND|" "$ROOT/$unit" >"$PKG/usr/lib/systemd/system/$GATEWAY_UNIT"
  if ! grep -q "^ExecStart=[-@:+!]*$COMMAND gateway" "$PKG/usr/lib/systemd/system/$GATEWAY_UNIT"; then
    echo "$unit does not start the gateway command; no package was made." >&2
    exit 1
  fi
  # systemd learns of the unit when it comes and goes; running gateways stop before their program goes.
  mkdir -p "$PKG/DEBIAN"
  for script in postinst postrm; do
    printf '%s\n' '#!/bin/sh' 'set -e' \
      'if [ -d /run/systemd/system ]; then systemctl --system daemon-reload >/dev/null || true; fi' >"$PKG/DEBIAN/$script"
  done
  printf '%s\n' '#!/bin/sh' 'set -e' \
    "if [ -d /run/systemd/system ] && [ \"\$1\" = remove ]; then deb-systemd-invoke stop '${GATEWAY_UNIT%@.service}@*.service' >/dev/null || true; fi" >"$PKG/DEBIAN/prerm"
  chmod 755 "$PKG/DEBIAN/postinst" "$PKG/DEBIAN/postrm" "$PKG/DEBIAN/prerm"
fi

find "$PKG/usr/share" -type d -exec chmod 755 {} +
find "$PKG/usr/share" -type f -exec chmod 644 {} +

# The run-time packages the app needs: the C and C++ libraries the .NET runtime links with,
# OpenSSL, which it loads for the gateway's TLS (named libssl3t64 since Debian 13), and the
# window's GL, X11, fontconfig and font packages that run.sh installs too.
glibc=$(find "$PKG$PROGRAM_DIR" -maxdepth 1 -type f \( -name '*.so' -o -name TeskSensorApp \) -exec grep -aoh 'GLIBC_2\.[0-9]*' {} + | sort -t. -k2 -n -u | tail -1)
depends="libc6 (>= ${glibc#GLIBC_}), libgcc-s1, libstdc++6, libssl3 | libssl3t64"
for dependency in $(printf '%s\n' "${!TESK_PACKAGE_PROBES[@]}" | sort); do
  depends+=", $dependency"
done

mkdir -p "$PKG/DEBIAN"
(cd "$PKG" && find usr -type f -print0 | sort -z | xargs -0 md5sum) >"$PKG/DEBIAN/md5sums"
cat >"$PKG/DEBIAN/control" <<CONTROL
Package: $PACKAGE
Version: $DEB_VERSION
Architecture: $arch
Maintainer: $MAINTAINER
Installed-Size: $(du -sk --exclude=DEBIAN "$PKG" | cut -f1)
Depends: $depends
Recommends: bluez, xdg-utils
Section: science
Priority: optional
Description: $TESK_APP_SUMMARY
 The companion app of the MORV industrial multi-sensor and the TESK
 condition-monitoring sensor, which talk Bluetooth Low Energy. It lists the
 sensors in range, connects to one, shows its live values as gauges on a 3D
 picture of the device and as scrolling charts, changes its settings, records
 live values, and downloads a TESK's flash log and converts it to CSV.
 .
 The program is self-contained: it needs no .NET installation. It reaches the
 sensors through BlueZ, and runs on simulated devices without an adapter.
CONTROL
chmod 644 "$PKG/DEBIAN/control" "$PKG/DEBIAN/md5sums"

mkdir -p "$output"
DEB=$(cd "$output" && pwd)/${PACKAGE}_${DEB_VERSION}_$arch.deb
dpkg-deb --root-owner-group -Zxz --build "$PKG" "$DEB" >/dev/null
echo "$DEB"
