#!/bin/sh
# Puts Ludo 3D in your own application menu (nothing outside your home folder is touched):
#   ./install.sh             installs the game as ~/.local/bin/Ludo, with its icon and menu entry
#   ./install.sh --uninstall removes them again (your settings and saved match stay where they are)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"

case "${1:-}" in
  --uninstall)
    rm -f "$bin/Ludo" "$apps/ludo3d.desktop" "$icons/ludo3d.png"
    echo "Ludo 3D removed from your menu. Your settings and saved match are kept in $data/Ludo3D."
    exit 0 ;;
  "") ;;
  *) echo "usage: ./install.sh [--uninstall]" >&2; exit 2 ;;
esac

mkdir -p "$bin" "$apps" "$icons"
cp "$here/Ludo" "$bin/Ludo.new" && chmod 755 "$bin/Ludo.new" && mv -f "$bin/Ludo.new" "$bin/Ludo"
cp "$here/ludo3d.png" "$icons/ludo3d.png"
# The menu entry names the installed program by its full path, so it starts even when ~/.local/bin is not on PATH.
sed "s|^Exec=.*|Exec=\"$bin/Ludo\"|" "$here/ludo3d.desktop" > "$apps/ludo3d.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Ludo 3D is in your menu (Games). You can also start it with: $bin/Ludo"
