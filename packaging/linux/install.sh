#!/bin/sh
# Installs Tumblewick for the current user (into ~/.local unless --prefix says otherwise): the
# program, a command `tumblewick`, the menu entry, its icons and the software-centre description.
# Run it from the unpacked archive; `--uninstall` takes all of it away again.
set -eu

APP_ID=com.example.Tumblewick
here=$(cd "$(dirname "$0")" && pwd)
prefix="${HOME:?HOME is not set}/.local"
uninstall=0

usage() { echo "usage: install.sh [--prefix DIR] [--uninstall]"; }

while [ $# -gt 0 ]; do
    case "$1" in
        --prefix)
            [ $# -ge 2 ] && [ -n "$2" ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }
            prefix=$2
            shift 2
            ;;
        --uninstall) uninstall=1; shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "install.sh: unknown option $1" >&2; usage >&2; exit 2 ;;
    esac
done
case "$prefix" in
    *"
"*) echo "install.sh: a folder name with a line break cannot go into a menu entry" >&2; exit 2 ;;
    /*) ;;
    *) prefix="$(pwd)/$prefix" ;;
esac

lib="$prefix/lib/tumblewick"
bin="$prefix/bin/tumblewick"
share="$prefix/share"
desktop="$share/applications/$APP_ID.desktop"
metainfo="$share/metainfo/$APP_ID.metainfo.xml"
sizes="16 32 48 64 128 256 512"

refresh_caches() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$share/applications" 2>/dev/null || true
    fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$share/icons/hicolor/index.theme" ]; then
        gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
    fi
    # Desktops that watch the icon folder notice a changed time stamp.
    [ -d "$share/icons/hicolor" ] && touch "$share/icons/hicolor" 2>/dev/null || true
}

if [ "$uninstall" = 1 ]; then
    rm -rf "$lib"
    rm -f "$bin" "$desktop" "$metainfo"
    for s in $sizes; do rm -f "$share/icons/hicolor/${s}x${s}/apps/$APP_ID.png"; done
    refresh_caches
    echo "Tumblewick removed from $prefix (your scores and settings in ~/.local/share/Tumblewick are kept)"
    exit 0
fi

[ -x "$here/lib/tumblewick/Tumblewick" ] || { echo "install.sh: run me from the unpacked archive (lib/tumblewick/Tumblewick not found beside me)" >&2; exit 1; }

# The menu entry names the program by its full path: ~/.local/bin is not on every session's PATH.
# A path with characters the entry format reserves is quoted, those characters escaped; the
# escaping backslash is itself written doubled, as every backslash in an entry's value is.
exec_path() {
    case "$1" in
        *[!A-Za-z0-9/._+-]*)
            printf '"%s"' "$(printf '%s' "$1" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')" ;;
        *) printf '%s' "$1" ;;
    esac
}

mkdir -p "$prefix/lib" "$prefix/bin" "$share/applications" "$share/metainfo"
rm -rf "$lib"
cp -R "$here/lib/tumblewick" "$lib"
ln -sf "$lib/Tumblewick" "$bin"
program=$(exec_path "$lib/Tumblewick")
# sed's replacement treats & and \ specially: escape them in the path first.
sed_program=$(printf '%s' "$program" | sed -e 's/[&\\|]/\\&/g')
sed -e "s|^Exec=.*|Exec=$sed_program|" "$here/share/applications/$APP_ID.desktop" > "$desktop"
cp "$here/share/metainfo/$APP_ID.metainfo.xml" "$metainfo"
for s in $sizes; do
    mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
    cp "$here/share/icons/hicolor/${s}x${s}/apps/$APP_ID.png" "$share/icons/hicolor/${s}x${s}/apps/"
done
refresh_caches

echo "Tumblewick installed in $prefix: start it from the menu (Games) or with $bin"
