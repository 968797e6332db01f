#!/bin/sh
# Adds Quml to the desktop's application menu (for this user), pointing at this folder; "--remove" takes it out.
# Ships in the Linux release as install-desktop-entry.sh.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/quml.desktop"
icon="$data/icons/hicolor/256x256/apps/quml.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/quml.png" "$icon"
# Exec quotes the path, so a folder with spaces works; a literal % is doubled as desktop entries require.
exec_path=$(printf '%s' "$here/quml" | sed 's/%/%%/g; s/"/\\"/g')
sed -e "s|^Exec=.*|Exec=\"$exec_path\"|" -e "s|^Icon=.*|Icon=$icon|" "$here/quml.desktop" >"$entry"
echo "added $entry"
