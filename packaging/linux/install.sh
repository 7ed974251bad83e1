#!/bin/sh
# Installs this published game for the current user: the program under ~/.local/lib/marrowick, the command
# ~/.local/bin/marrowick, and the menu entry, icons and AppStream metainfo under ~/.local/share.
# Run it from the unpacked folder. ./install.sh --uninstall removes them again (the game's data stays).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/marrowick
bin=$HOME/.local/bin

if [ "${1:-}" = "--uninstall" ]; then
    rm -rf "$lib" "$bin/marrowick" "$prefix/applications/marrowick.desktop" "$prefix/metainfo/io.github.marrowick.Marrowick.metainfo.xml"
    find "$prefix/icons/hicolor" -name marrowick.png -path '*/apps/*' -delete 2>/dev/null || true
    echo "Marrowick removed (its data in ${XDG_DATA_HOME:-$HOME/.local/share}/marrowick is kept)"
    exit 0
fi

mkdir -p "$lib" "$bin" "$prefix/applications" "$prefix/metainfo"
cp -R "$here/." "$lib/"
ln -sf "$lib/Marrowick.Desktop" "$bin/marrowick"
cp -R "$here/share/icons" "$prefix/"
cp "$here/share/metainfo/io.github.marrowick.Marrowick.metainfo.xml" "$prefix/metainfo/"
# The entry names the program by its full path, quoted as desktop entries quote.
sed "s|^Exec=marrowick\$|Exec=\"$lib/Marrowick.Desktop\"|" "$here/share/applications/marrowick.desktop" > "$prefix/applications/marrowick.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$prefix/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/icons/hicolor" || true
echo "Marrowick installed: run 'marrowick' or pick マロウィック from the menu"
