#!/usr/bin/env bash
# Installs a published build for one user (default) or system-wide:
#   dotnet publish src/Busline.Desktop -c Release -r linux-x64 -o out
#   packaging/install.sh out              # into ~/.local
#   sudo packaging/install.sh out /usr/local
# The program goes to PREFIX/lib/busline, a link to it to PREFIX/bin/busline, and the desktop entry, the
# icons and the AppStream file to PREFIX/share where menus and software centres look for them.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
if [ $# -lt 1 ] || [ $# -gt 2 ]; then
  echo "usage: $0 PUBLISHED_DIR [PREFIX]" >&2
  exit 2
fi
src=$1
prefix=${2:-"$HOME/.local"}
if [ ! -x "$src/Busline" ]; then
  echo "install.sh: error: $src/Busline is not there (publish the game first)" >&2
  exit 2
fi
id=org.busline.Busline

mkdir -p -- "$prefix/lib/busline" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
# the program and its libraries; debugging symbols (.dbg, .pdb) stay behind
find "$src" -maxdepth 1 -type f ! -name '*.dbg' ! -name '*.pdb' -exec cp -- {} "$prefix/lib/busline/" \;
ln -sfn -- "$prefix/lib/busline/Busline" "$prefix/bin/busline"
install -m 0644 -- "$here/$id.desktop" "$prefix/share/applications/$id.desktop"
install -m 0644 -- "$here/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml"
for icon in "$here"/icons/hicolor/*/apps/busline.png; do
  size=$(basename -- "$(dirname -- "$(dirname -- "$icon")")")
  install -D -m 0644 -- "$icon" "$prefix/share/icons/hicolor/$size/apps/busline.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "installed: $prefix/bin/busline"
