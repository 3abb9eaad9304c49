#!/usr/bin/env bash
# Sourced by test.sh and run.sh: makes sure the Debian packages for a window, GL and fonts exist.
# As root the missing ones are installed; otherwise they are named and the caller stops.

# package -> a file that shows it is installed
declare -A TESK_PACKAGE_PROBES=(
  [libgl1]=/usr/lib/x86_64-linux-gnu/libGL.so.1
  [libegl1]=/usr/lib/x86_64-linux-gnu/libEGL.so.1
  [libgl1-mesa-dri]=/usr/lib/x86_64-linux-gnu/dri
  [libx11-6]=/usr/lib/x86_64-linux-gnu/libX11.so.6
  [libxrandr2]=/usr/lib/x86_64-linux-gnu/libXrandr.so.2
  [libxinerama1]=/usr/lib/x86_64-linux-gnu/libXinerama.so.1
  [libxcursor1]=/usr/lib/x86_64-linux-gnu/libXcursor.so.1
  [libxi6]=/usr/lib/x86_64-linux-gnu/libXi.so.6
  [fontconfig]=/usr/bin/fc-match
  [fonts-dejavu-core]=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
)

# Only the tests need these (package:probe): a display for the window tests, a message bus
# for the tests that run BlueZ of their own on a private bus, the checkers of the Debian package,
# an MQTT broker for the gateway's tests.
TESK_TEST_PACKAGES=(xvfb:/usr/bin/Xvfb xauth:/usr/bin/xauth dbus-daemon:/usr/bin/dbus-daemon
  lintian:/usr/bin/lintian appstream:/usr/bin/appstreamcli mosquitto:/usr/sbin/mosquitto)

# ensure_packages [extra package:probe ...]
ensure_packages() {
  local -A probes=()
  local pkg
  for pkg in "${!TESK_PACKAGE_PROBES[@]}"; do probes[$pkg]=${TESK_PACKAGE_PROBES[$pkg]}; done
  local extra
  for extra in "$@"; do probes[${extra%%:*}]=${extra#*:}; done

  local missing=()
  for pkg in "${!probes[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q 'install ok installed' \
       && [ ! -e "${probes[$pkg]}" ]; then
      missing+=("$pkg")
    fi
  done
  [ ${#missing[@]} -eq 0 ] && return 0

  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
    echo "Installing missing packages: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq </dev/null
    apt-get install -y -qq --no-install-recommends "${missing[@]}" </dev/null >/dev/null
  else
    echo "Missing Debian packages: ${missing[*]}" >&2
    echo "Install them with: sudo apt-get install ${missing[*]}" >&2
    return 1
  fi
}

ensure_dotnet() {
  if ! command -v dotnet >/dev/null; then
    echo "The .NET 10 SDK (dotnet) is not on PATH; install it first." >&2
    return 1
  fi
}
