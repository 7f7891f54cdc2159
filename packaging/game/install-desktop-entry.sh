#!/bin/sh
# Puts Quill into your desktop's application menu, for you only (~/.local/share): the menu entry points at the
# game in this folder, and the icon goes into your icon theme folder. Run it again after moving the folder.
# --uninstall takes the entry and the icons out again. Nothing is written outside your home folder.
set -eu
here=$(dirname "$(readlink -f "$0")")
share=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$share/applications/quill.desktop"
sizes="16 24 32 48 64 128 256 512"

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$entry"
    for s in $sizes; do
        rm -f "$share/icons/hicolor/${s}x${s}/apps/quill.png"
    done
    echo "Quill's menu entry and icons are removed (your profile in $share/quill is kept)."
    exit 0
fi

mkdir -p "$share/applications"
for s in $sizes; do
    mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
    cp "$here/icons/hicolor/${s}x${s}/apps/quill.png" "$share/icons/hicolor/${s}x${s}/apps/quill.png"
done
# The menu entry names the game by its full path, in double quotes (spaces are fine there); characters that the
# entry format would need escaped are refused rather than guessed at.
case "$here" in
    *[\\\"\`\$%\|\&]* | *"
"*) echo "install-desktop-entry.sh: move the folder to a path without \\ \" \` \$ % | & or line breaks first ($here)" >&2; exit 1 ;;
esac
sed -e "s|^Exec=quill\$|Exec=\"$here/quill\"|" -e "s|^TryExec=quill\$|TryExec=$here/quill|" "$here/quill.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
echo "Quill is in your application menu ($entry)."
