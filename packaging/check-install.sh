#!/usr/bin/env bash
# Checks an install made by install.sh as a player would meet it: from another folder, with a home of its own.
set -euo pipefail
prefix="${1:?usage: packaging/check-install.sh PREFIX}"
game="$prefix/bin/marbleflume"
id=org.marbleflume.Marbleflume
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export HOME="$work/home" XDG_DATA_HOME="$work/home/data" XDG_STATE_HOME="$work/home/state" XDG_CONFIG_HOME="$work/home/config"
unset MARBLEFLUME_DATA_DIR MARBLEFLUME_SAVE_DIR MARBLEFLUME_CONFIG_DIR
mkdir -p "$HOME"
cd "$work"
fail() { echo "install check failed: $*" >&2; exit 1; }

[ -z "$(find "$prefix/bin" -maxdepth 1 -type f ! -name marbleflume)" ] || fail "files beside the program in $prefix/bin"
for size in 16 24 32 48 64 128 256; do
  [ -s "$prefix/share/icons/hicolor/${size}x${size}/apps/$id.png" ] || fail "no ${size}px icon"
done
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$prefix/share/applications/$id.desktop" || fail "the launcher entry"; fi
if command -v appstreamcli >/dev/null 2>&1; then appstreamcli validate --no-net "$prefix/share/metainfo/$id.metainfo.xml" >/dev/null || fail "the metainfo"; fi

[ "$("$game" --version)" = "1.0.0" ] || fail "--version"
"$game" --help | grep -q -- "--fullscreen" || fail "--help"
set +e
"$game" save import x.db --svae "$work/other" 2>/dev/null; code=$?
set -e
[ "$code" = 2 ] || fail "an unknown option gave exit $code, not 2"
[ ! -e "$XDG_DATA_HOME/marbleflume" ] || fail "an unknown option wrote the save folder"

# A level played headless from the installed data.
out="$(printf 'level 1\nwait-ready\nshoot 0 2\nwait-turn\nstate\n' | "$game" run --script - --region US --seed 1)"
echo "$out" | grep -q '"inGame":true' || fail "level 1 did not start from the installed data: $out"
echo "$out" | grep -q '"shotsLeft":11' || fail "the shot in level 1 was not taken: $out"

# The same in the window, where there is a display to open it on.
if command -v xvfb-run >/dev/null 2>&1; then
  out="$(printf 'level 1\nwait-ready\nshoot 0 2\nwait-turn\nstate\n' | xvfb-run -a -s "-screen 0 1280x1024x24" "$game" play --script - --region US --no-sound)"
  echo "$out" | grep -q '"inGame":true' || fail "level 1 did not start in the window: $out"
  [ -s "$XDG_STATE_HOME/marbleflume/window.json" ] || fail "no window.json in the state folder"
fi

# Data in a system data folder (as a distribution package puts it) is found through XDG_DATA_DIRS.
mkdir -p "$work/system"
mv "$prefix/share/marbleflume" "$work/system/marbleflume"
set +e
out="$(printf 'level 1\nwait-ready\nstate\n' | XDG_DATA_DIRS="$work/none:$work/system" "$game" run --script - --region US 2>&1)"; found=$?
# Without its data the program says what is missing, on one line, and exits 1.
err="$(XDG_DATA_DIRS="$work/none" "$game" run --script - </dev/null 2>&1 >/dev/null)"; code=$?
set -e
mv "$work/system/marbleflume" "$prefix/share/marbleflume"
[ "$found" = 0 ] && echo "$out" | grep -q '"inGame":true' || fail "data in XDG_DATA_DIRS was not found: $out"
[ "$code" = 1 ] || fail "missing data gave exit $code, not 1"
[ "$(echo "$err" | wc -l)" = 1 ] || fail "missing data said more than one line: $err"
echo "$err" | grep -q "data is missing" || fail "missing data: $err"
echo "install check: all good ($prefix)"
