#!/usr/bin/env bash
# Builds the game as one self-contained program and installs it, its data, a launcher entry, icons and the
# software-centre description under a prefix.
set -euo pipefail

usage() {
  cat <<USAGE
usage: packaging/install.sh --prefix DIR
  --prefix DIR   where to install: DIR/bin/marbleflume, DIR/share/marbleflume/ (the game's data),
                 DIR/share/applications/, DIR/share/icons/hicolor/, DIR/share/metainfo/
                 (for example ~/.local, or /usr/local as root)
Needs the .NET 10 SDK. The installed program needs no .NET.
USAGE
}

prefix=""
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "error: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "error: unknown option $1 (see: packaging/install.sh --help)" >&2; exit 2 ;;
  esac
done
[ -n "$prefix" ] || { usage >&2; exit 2; }
mkdir -p "$prefix"
prefix="$(cd "$prefix" && pwd)"

root="$(cd "$(dirname "$0")/.." && pwd)"
id=org.marbleflume.Marbleflume
case "$(uname -m)" in
  x86_64|amd64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) echo "error: no build for $(uname -m)" >&2; exit 1 ;;
esac

build="$(mktemp -d)"
trap 'rm -rf "$build"' EXIT
echo "building a self-contained Release for $rid ..."
dotnet publish "$root/src/Marbleflume.Desktop" -c Release -r "$rid" --self-contained true \
  -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:DebugType=none \
  -o "$build/out" --nologo -v quiet

# One file: every native library travels inside it.
extra="$(find "$build/out" -maxdepth 1 -type f ! -name Marbleflume.Desktop | head -n 5)"
[ -z "$extra" ] || { echo "error: the build left files beside the program:" >&2; echo "$extra" >&2; exit 1; }

installed=()
put() { # put MODE SOURCE TARGET
  install -D -m "$1" "$2" "$3"
  installed+=("$3")
}

put 755 "$build/out/Marbleflume.Desktop" "$prefix/bin/marbleflume"

share="$prefix/share/marbleflume"
rm -rf "$share"
while IFS= read -r -d '' f; do
  put 644 "$f" "$share/${f#"$root/data/"}"
done < <(find "$root/data" -type f \( -name '*.csv' -o -name '*.txt' \) -print0)

"$build/out/Marbleflume.Desktop" icons --out "$build/icons" >/dev/null
for png in "$build"/icons/*/apps/$id.png; do
  size="$(basename "$(dirname "$(dirname "$png")")")"
  put 644 "$png" "$prefix/share/icons/hicolor/$size/apps/$id.png"
done

# The launcher runs the program by its full path, quoted as a desktop entry quotes: ", `, $ and \ take a backslash,
# which the entry's own string rule doubles.
bindir="$(printf '%s' "$prefix/bin" | sed -e 's/[\\"`$]/\\\\&/g')"
while IFS= read -r line; do
  case "$line" in *@BINDIR@*) line="${line%%@BINDIR@*}$bindir${line#*@BINDIR@}" ;; esac
  printf '%s\n' "$line"
done < "$root/packaging/$id.desktop" > "$build/$id.desktop"
put 644 "$build/$id.desktop" "$prefix/share/applications/$id.desktop"
put 644 "$root/packaging/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml"

# Where the tools are at hand, the two descriptions are checked as a software centre would.
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$prefix/share/applications/$id.desktop"; fi
if command -v appstreamcli >/dev/null 2>&1; then appstreamcli validate --no-net --explain "$prefix/share/metainfo/$id.metainfo.xml" >/dev/null; fi
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true

echo "installed ${#installed[@]} files (remove them to uninstall):"
printf '  %s\n' "$prefix/bin/marbleflume" "$share/" "$prefix/share/applications/$id.desktop" \
  "$prefix/share/icons/hicolor/*/apps/$id.png" "$prefix/share/metainfo/$id.metainfo.xml"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "note: $prefix/bin is not on PATH; the launcher entry starts the game by its full path" ;; esac
