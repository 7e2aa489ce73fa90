#!/bin/sh
# Adds Tetherblade to your applications menu (for this user only), pointing at this folder.
# Run it again after moving the folder; "./install-desktop-entry.sh --remove" takes the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
entry=$data/applications/tetherblade.desktop
icon=$data/icons/hicolor/256x256/apps/tetherblade.png

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry"
  exit 0
fi

# Exec takes the path in double quotes with \ " ` and $ escaped, every \ then doubled for the file, % as %%
exec_path=$(printf '%s' "$here/Tetherblade" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/tetherblade.png" "$icon"
{ grep -v '^Exec=' "$here/tetherblade.desktop"; printf 'Exec="%s"\n' "$exec_path"; } > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "added $entry"
