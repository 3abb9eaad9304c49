#!/usr/bin/env bash
# The Debian package's test, run by test.sh where dpkg-deb exists: builds the package once, checks
# it with lintian and appstreamcli and by its contents, installs it with apt in a throw-away root
# (a copy-on-write view of this machine, without the .NET SDK), starts the installed command,
# removes the package and looks for anything of it left. With COUNTS_FILE the numbers of passed
# and failed checks are written there as "PASSED FAILED".
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/packages.sh
source scripts/desktop-app.sh

COUNTS_FILE=${1:-}
PACKAGE=$TESK_APP_ID
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
passed=0
failed=0

check() { # description command...
  local description=$1 log
  shift
  if log=$("$@" 2>&1); then
    passed=$((passed + 1))
    echo "ok      $description"
  else
    failed=$((failed + 1))
    echo "FAILED  $description"
    [ -n "$log" ] && sed 's/^/        /' <<<"$log"
  fi
}

finish() {
  [ -n "$COUNTS_FILE" ] && echo "$passed $failed" >"$COUNTS_FILE"
  echo "Debian package: $passed checks passed, $failed failed"
  [ "$failed" -eq 0 ]
  exit
}

ensure_dotnet || { failed=1; finish; }
ensure_packages lintian:/usr/bin/lintian appstream:/usr/bin/appstreamcli || { failed=1; finish; }
VERSION=$(tesk_app_version)

if ! build_log=$(nice -n 10 scripts/package-deb.sh --output "$WORK" 2>&1); then
  check "the package is built" false
  echo "$build_log" | sed 's/^/        /'
  finish
fi
DEB=$(tail -1 <<<"$build_log")
check "the package is built" test -f "$DEB"
check "the package is named after the version" test "$(basename "$DEB")" = "${PACKAGE}_${VERSION//-/\~}_$(dpkg --print-architecture).deb"

# One lintian run: the check fails on any error, and the warnings are shown either way.
lintian_code=0
lintian "$DEB" >"$WORK/lintian" 2>&1 || lintian_code=$?
lintian_report() { grep -v 'running with root privileges' "$WORK/lintian" | sed '/^$/d'; return "$lintian_code"; }
check "lintian finds no errors" lintian_report
grep '^W:' "$WORK/lintian" | sed 's/^/        /'

CONTENT=$WORK/content
mkdir -p "$CONTENT"
dpkg-deb -x "$DEB" "$CONTENT"
METAINFO=$(find "$CONTENT/usr/share/metainfo" -name '*.metainfo.xml' | head -1)
check "the metainfo is valid" appstreamcli validate --no-net --explain "$METAINFO"

metainfo_describes_the_app() {
  grep -q "<launchable type=\"desktop-id\">$PACKAGE.desktop</launchable>" "$METAINFO" \
    && grep -q "<release version=\"$VERSION\"" "$METAINFO" \
    && grep -q '<screenshot type="default">' "$METAINFO" \
    && grep -q '<project_license>' "$METAINFO"
}
check "the metainfo names the launcher, the version and a screenshot" metainfo_describes_the_app

png_size() { # file: "WIDTHxHEIGHT" from the PNG header
  [ "$(od -An -c -j 1 -N 3 "$1" | tr -d ' ')" = PNG ] || return 1
  echo "$(od -An -t u1 -j 16 -N 4 "$1" | awk '{print $1*16777216+$2*65536+$3*256+$4}')x$(od -An -t u1 -j 20 -N 4 "$1" | awk '{print $1*16777216+$2*65536+$3*256+$4}')"
}
check "the shipped screenshot of the main view is 1280 x 720" \
  test "$(png_size "$CONTENT/usr/share/$PACKAGE/screenshots/main-view.png")" = 1280x720
icons_in_every_size() {
  local size
  for size in 16 24 32 48 64 128 256 512; do
    [ "$(png_size "$CONTENT/usr/share/icons/hicolor/${size}x$size/apps/$PACKAGE.png")" = "${size}x$size" ] || { echo "no $size icon"; return 1; }
  done
}
check "the icons are there from 16 to 512 pixels" icons_in_every_size
check "the command is a link to the program's launcher" test "$(readlink "$CONTENT/usr/bin/$PACKAGE")" = "../lib/$PACKAGE/$PACKAGE"
check "the launcher entry starts the command" grep -qx "Exec=\"$PACKAGE\"" "$CONTENT/usr/share/applications/$PACKAGE.desktop"

man_page_has_every_option() {
  local page option
  page=$(MANWIDTH=200 man -l "$CONTENT/usr/share/man/man1/$PACKAGE.1.gz" 2>&1) || return 1
  for option in $("$CONTENT/usr/lib/$PACKAGE/TeskSensorApp" --help | grep -o '^  --[a-z-]*') convert-log --firmware; do
    grep -q -- "$option" <<<"$page" || { echo "the manual page lacks $option"; return 1; }
  done
}
check "the manual page has every option of the help" man_page_has_every_option

copyright_lists_the_shipped_libraries() {
  local library copyright=$CONTENT/usr/share/doc/$PACKAGE/copyright
  while IFS= read -r library; do
    grep -qxF "$library" "$copyright" || { echo "the copyright file lacks $library"; return 1; }
  done < <("$CONTENT/usr/lib/$PACKAGE/TeskSensorApp" licences | grep '^[^ ]')
  grep -q '^\.NET runtime, MIT License$' "$copyright"
}
check "the copyright file lists the libraries the program ships" copyright_lists_the_shipped_libraries

# The gateway's service, where the checkout has its unit, starts the packaged command.
if [ -n "$(git ls-files '*/tesk-sensor-gateway@.service' 'tesk-sensor-gateway@.service')" ]; then
  check "the gateway's service starts the packaged command" \
    grep -q "^ExecStart=[-@:+!]*/usr/bin/$PACKAGE gateway " "$CONTENT/usr/lib/systemd/system/tesk-sensor-gateway@.service"
fi

# The install: in a throw-away root where the machine allows one, else on the machine itself.
cat >"$WORK/installed.sh" <<'INSTALLED'
#!/bin/bash
# Runs as root in the root the package is installed in: installs, uses and removes it.
set -u
PACKAGE=$1 DEB=$2 VERSION=$3 OUT=$4
export DEBIAN_FRONTEND=noninteractive
step() { echo "step $*" >>"$OUT/steps"; }
if apt-get install -y -qq --no-install-recommends -o DPkg::Lock::Timeout=300 "$DEB" </dev/null >"$OUT/install.log" 2>&1; then step installed; fi
dpkg-query -L "$PACKAGE" >"$OUT/files" 2>/dev/null
command -v dotnet >/dev/null || step no-sdk
[ "$(command -v "$PACKAGE")" = "/usr/bin/$PACKAGE" ] && step on-path
env -u DOTNET_ROOT "$PACKAGE" --version >"$OUT/version" 2>&1 && [ "$(cat "$OUT/version")" = "$VERSION" ] && step version
home=$(mktemp -d)
env -u DOTNET_ROOT HOME="$home" xvfb-run -a -n $((100 + RANDOM % 900)) -s "-screen 0 1280x720x24 -noreset" "$PACKAGE" --radio simulated --screenshot "$home/shot.png" \
  >"$OUT/screenshot.log" 2>&1 && [ -s "$home/shot.png" ] && cp "$home/shot.png" "$OUT/shot.png" && step screenshot
rm -rf "$home"
if apt-get purge -y -qq -o DPkg::Lock::Timeout=300 "$PACKAGE" </dev/null >"$OUT/remove.log" 2>&1; then step removed; fi
# What the package had put there and is still there: its files, and its own folders.
while IFS= read -r path; do
  if [ -L "$path" ] || [ -f "$path" ]; then echo "$path"
  elif [ -d "$path" ] && [[ "$path" == *"$PACKAGE"* ]]; then echo "$path"
  fi
done <"$OUT/files" >"$OUT/left"
dpkg-query -W "$PACKAGE" >/dev/null 2>&1 || step forgotten
INSTALLED
chmod 755 "$WORK/installed.sh"
OUT=$WORK/out
mkdir -p "$OUT"

sandbox_install() {
  unshare --mount --propagation private bash -euc '
    WORK=$1; shift
    ROOTFS=$WORK/root
    mkdir -p "$WORK/layer" "$ROOTFS"
    mount -t tmpfs tmpfs "$WORK/layer"
    mkdir "$WORK/layer/upper" "$WORK/layer/work"
    mount -t overlay overlay -o "lowerdir=/,upperdir=$WORK/layer/upper,workdir=$WORK/layer/work" "$ROOTFS"
    mount -t proc proc "$ROOTFS/proc"
    mount --rbind /dev "$ROOTFS/dev"
    mount --rbind /sys "$ROOTFS/sys"
    mount -t tmpfs -o mode=1777 tmpfs "$ROOTFS/tmp"
    # No .NET on this machine: the SDK is taken away inside the throw-away root.
    if sdk=$(command -v dotnet); then
      mount -t tmpfs -o ro tmpfs "$ROOTFS$(dirname "$(readlink -f "$sdk")")"
      rm -f "$ROOTFS$sdk"
    fi
    mkdir -m 755 "$ROOTFS/tmp/package" "$ROOTFS/tmp/out"
    cp "$2" "$ROOTFS/tmp/package/"
    chmod 644 "$ROOTFS/tmp/package/"*
    cp "$WORK/installed.sh" "$ROOTFS/tmp/"
    chroot "$ROOTFS" /tmp/installed.sh "$1" "/tmp/package/$(basename "$2")" "$3" /tmp/out
    cp -r "$ROOTFS/tmp/out/." "$WORK/out/"
  ' sandbox "$WORK" "$PACKAGE" "$DEB" "$VERSION"
}
sandbox_possible() {
  unshare --mount --propagation private bash -c 'mkdir -p "$1/probe" && mount -t tmpfs tmpfs "$1/probe" && mkdir "$1/probe/u" "$1/probe/w" "$1/probe/m" && mount -t overlay overlay -o "lowerdir=/,upperdir=$1/probe/u,workdir=$1/probe/w" "$1/probe/m"' probe "$WORK" 2>/dev/null
}

installed_in=""
if [ "$(id -u)" -ne 0 ]; then
  echo "skipped the install needs root; run the test as root to install the package"
elif sandbox_possible; then
  echo "        installing in a throw-away root over this machine"
  installed_in=sandbox
  sandbox_install
elif dpkg-query -W "$PACKAGE" >/dev/null 2>&1; then
  check "the package is not installed already (the test would remove it)" false
else
  echo "        no throw-away root here: installing on this machine"
  installed_in=machine
  "$WORK/installed.sh" "$PACKAGE" "$DEB" "$VERSION" "$OUT"
fi

if [ -n "$installed_in" ]; then
  has_step() { grep -qx "step $1" "$OUT/steps" 2>/dev/null || { cat "$OUT/$2" 2>/dev/null; return 1; }; }
  check "apt installs the package" has_step installed install.log
  if [ "$installed_in" = sandbox ]; then
    check "the machine has no .NET SDK there" has_step no-sdk none
  else
    echo "skipped the machine has no .NET SDK there (this machine keeps its own)"
  fi
  check "the command is on PATH" has_step on-path none
  check "the installed command prints the version $VERSION" has_step version version
  check "the installed command takes a screenshot" has_step screenshot screenshot.log
  check "the screenshot has the window's size" test "$(png_size "$OUT/shot.png" 2>/dev/null)" = 1280x720
  check "apt removes the package" has_step removed remove.log
  check "dpkg forgets the package" has_step forgotten none
  check "the removal leaves none of the package's files behind" test ! -s "$OUT/left" -a -s "$OUT/files"
  [ -s "$OUT/left" ] && sed 's/^/        left: /' "$OUT/left"
fi
finish
