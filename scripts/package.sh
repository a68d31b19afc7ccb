#!/usr/bin/env bash
# Makes the builds a player installs, under dist/: self-contained (no .NET needed on the
# player's machine) for Linux x64 (.tar.gz with menu entry, icons, software-centre data and an
# installer for ~/.local), Windows x64 (.zip) and macOS x64 and arm64 (.app in a .tar.gz).
#
# Runs on Linux x64 (the icons and the screenshot come from the Linux build) and needs
# xvfb-run, tar and zip. Each build's native window library is checked for its machine type,
# and the Linux archive is unpacked, installed and started in a clean folder before the script
# calls it done. It takes about a minute; CI does not run it.
set -euo pipefail

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

APP_ID=com.example.Tumblewick
RIDS=(linux-x64 win-x64 osx-x64 osx-arm64)
ICON_SIZES=(16 32 48 64 128 256 512)
# Whoever unpacks the archive owns its files; everyone may read them and run the programs.
TAR_OPTS=(--owner=0 --group=0 --numeric-owner --mode=u+rwX,go+rX,go-w --sort=name)

log() { printf 'package.sh: %s\n' "$*" >&2; }
die() { log "$*"; exit 1; }

cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$(pwd)
dist="$root/dist"
work="$dist/.work"

need_tools() {
    local missing=()
    for t in dotnet tar gzip zip xvfb-run xauth python3; do
        command -v "$t" >/dev/null 2>&1 || missing+=("$t")
    done
    [[ ${#missing[@]} -eq 0 ]] || die "missing tools: ${missing[*]} (Debian: apt-get install xvfb xauth zip python3; dotnet is the .NET 10 SDK)"
    [[ "$(uname -s)-$(uname -m)" == Linux-x86_64 ]] || die "run me on Linux x64: the icons and the screenshot come from the Linux build"
}

# The machine a native file is built for, as "elf-x86_64", "pe-x64", "macho-x86_64", "macho-arm64"
# or "macho-universal"; "unknown" otherwise.
machine_of() {
    python3 - "$1" <<'EOF'
import struct, sys
d = open(sys.argv[1], 'rb').read(4096)
kind = 'unknown'
if d[:4] == b'\x7fELF' and d[4] == 2:
    kind = {0x3E: 'elf-x86_64', 0xB7: 'elf-arm64'}.get(struct.unpack_from('<H', d, 18)[0], 'unknown')
elif d[:2] == b'MZ' and len(d) >= 0x40:
    pe = struct.unpack_from('<I', d, 0x3C)[0]
    if d[pe:pe + 4] == b'PE\0\0':
        kind = {0x8664: 'pe-x64', 0xAA64: 'pe-arm64', 0x14C: 'pe-x86'}.get(struct.unpack_from('<H', d, pe + 4)[0], 'unknown')
elif d[:4] == b'\xcf\xfa\xed\xfe':
    kind = {0x01000007: 'macho-x86_64', 0x0100000C: 'macho-arm64'}.get(struct.unpack_from('<I', d, 4)[0], 'unknown')
elif d[:4] == b'\xca\xfe\xba\xbe':
    kind = 'macho-universal'
print(kind)
EOF
}

# Every Mach-O file in the folder: fails when an arm64 one has no code signature (macOS kills
# unsigned arm64 code at launch); prints the newest macOS version any of them asks for.
check_macho() {
    python3 - "$1" <<'EOF'
import os, struct, sys
LC_CODE_SIGNATURE, LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX = 0x1D, 0x32, 0x24
need, unsigned = (0, 0), []
for dirpath, _, files in os.walk(sys.argv[1]):
    for f in files:
        path = os.path.join(dirpath, f)
        with open(path, 'rb') as fh:
            d = fh.read()
        if d[:4] != b'\xcf\xfa\xed\xfe':
            continue
        cpu, ncmds = struct.unpack_from('<I', d, 4)[0], struct.unpack_from('<I', d, 16)[0]
        at, signed = 32, False
        for _ in range(ncmds):
            cmd, size = struct.unpack_from('<II', d, at)
            if cmd == LC_CODE_SIGNATURE:
                signed = True
            elif cmd in (LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX):
                v = struct.unpack_from('<I', d, at + (12 if cmd == LC_BUILD_VERSION else 8))[0]
                need = max(need, (v >> 16, (v >> 8) & 0xFF))
            at += size
        if cpu == 0x0100000C and not signed:
            unsigned.append(os.path.relpath(path, sys.argv[1]))
if unsigned:
    sys.exit('unsigned arm64 code (macOS would refuse to start it): ' + ', '.join(sorted(unsigned)))
print('%d.%d' % need if need != (0, 0) else '11.0')
EOF
}

publish() {
    local rid=$1 out="$work/publish/$1"
    local extra=()
    # Explorer shows the program with the game's icon.
    [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$work/icons/tumblewick.ico")
    log "building $rid"
    # Its own artifacts folder: the tree's bin/ and obj/ stay as the developer's build left them.
    dotnet publish src/Tumblewick/Tumblewick.csproj -c Release -r "$rid" --self-contained \
        --artifacts-path "$work/artifacts" -o "$out" -p:DebugType=none "${extra[@]}" >"$work/publish-$rid.log" 2>&1 ||
        { tail -n 30 "$work/publish-$rid.log" >&2; die "dotnet publish for $rid failed (log: $work/publish-$rid.log)"; }

    local exe lib want
    case $rid in
        linux-x64) exe=Tumblewick lib=libraylib.so want=elf-x86_64 ;;
        win-x64) exe=Tumblewick.exe lib=raylib.dll want=pe-x64 ;;
        osx-x64) exe=Tumblewick lib=libraylib.dylib want=macho-x86_64 ;;
        osx-arm64) exe=Tumblewick lib=libraylib.dylib want=macho-arm64 ;;
        *) die "no packaging rule for $rid" ;;
    esac
    for f in "$exe" "$lib"; do
        [[ -f "$out/$f" ]] || die "$rid: $f is missing from the build: it would not start (does the Raylib-cs package carry runtimes/$rid?)"
        local got
        got=$(machine_of "$out/$f")
        [[ $got == "$want" || ($want == macho-* && $got == macho-universal) ]] ||
            die "$rid: $f is built for $got, not $want"
    done
    [[ -d "$out/assets" ]] || die "$rid: the assets folder is missing from the build"
}

screenshot() {
    local shot="$dist/tumblewick-$version-screenshot.png"
    log "taking the screenshot"
    xvfb-run -a -s "-screen 0 1280x1024x24" "$work/publish/linux-x64/Tumblewick" \
        --autoplay --seed 7 --frames 900 --window 540x960 --screenshot "$shot" >/dev/null 2>"$work/screenshot.log" ||
        { cat "$work/screenshot.log" >&2; die "the screenshot run failed"; }
    [[ -s "$shot" ]] || die "the screenshot run left no picture"
}

package_linux() {
    local name="tumblewick-$version-linux-x64"
    local stage="$work/stage/$name"
    mkdir -p "$stage/lib" "$stage/bin" "$stage/share/applications" "$stage/share/metainfo"
    cp -R "$work/publish/linux-x64" "$stage/lib/tumblewick"
    ln -s ../lib/tumblewick/Tumblewick "$stage/bin/tumblewick"
    cp packaging/linux/$APP_ID.desktop "$stage/share/applications/"
    cp packaging/linux/$APP_ID.metainfo.xml "$stage/share/metainfo/"
    for s in "${ICON_SIZES[@]}"; do
        mkdir -p "$stage/share/icons/hicolor/${s}x${s}/apps"
        cp "$work/icons/tumblewick-$s.png" "$stage/share/icons/hicolor/${s}x${s}/apps/$APP_ID.png"
    done
    install -m 755 packaging/linux/install.sh "$stage/install.sh"
    tar "${TAR_OPTS[@]}" -C "$work/stage" -czf "$dist/$name.tar.gz" "$name"
}

package_windows() {
    local name="tumblewick-$version-win-x64"
    mkdir -p "$work/stage"
    cp -R "$work/publish/win-x64" "$work/stage/$name"
    (cd "$work/stage" && zip -qr -9 "$dist/$name.zip" "$name")
}

package_macos() {
    local rid=$1 name="tumblewick-$version-$1"
    local app="$work/stage/$rid/Tumblewick.app"
    mkdir -p "$app/Contents/Resources"
    cp -R "$work/publish/$rid" "$app/Contents/MacOS"
    cp "$work/icons/tumblewick.icns" "$app/Contents/Resources/"
    local min
    min=$(check_macho "$app/Contents/MacOS") || die "$rid: the bundle would not start"
    sed -e "s/@VERSION@/$version/g" -e "s/@MIN_MACOS@/$min/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
    printf 'APPL????' > "$app/Contents/PkgInfo"
    tar "${TAR_OPTS[@]}" -C "$work/stage/$rid" -czf "$dist/$name.tar.gz" Tumblewick.app
}

validate_linux_files() {
    local dir=$1
    if command -v desktop-file-validate >/dev/null 2>&1; then
        for f in "$dir"/share/applications/*.desktop; do
            desktop-file-validate "$f" || die "desktop-file-validate refuses $f"
        done
    else
        log "desktop-file-validate not found (apt-get install desktop-file-utils): the menu entry is not checked"
    fi
    if command -v appstreamcli >/dev/null 2>&1; then
        appstreamcli validate --no-net "$dir"/share/metainfo/*.metainfo.xml >/dev/null ||
            die "appstreamcli refuses $(ls "$dir"/share/metainfo/*.metainfo.xml)"
    else
        log "appstreamcli not found (apt-get install appstream): the software-centre data is not checked"
    fi
}

# Unpacks the Linux archive into a clean folder, installs it into a prefix with a space in its
# name and starts the installed game with a PATH that has no dotnet on it.
check_linux() {
    local check="$work/check" name="tumblewick-$version-linux-x64"
    rm -rf "$check"
    mkdir -p "$check/unpacked" "$check/home dir" "$check/path"
    tar -C "$check/unpacked" -xzf "$dist/$name.tar.gz"
    validate_linux_files "$check/unpacked/$name"

    local prefix="$check/home dir/.local"
    env -i PATH=/usr/bin:/bin HOME="$check/home dir" "$check/unpacked/$name/install.sh" --prefix "$prefix" >/dev/null ||
        die "install.sh failed"
    validate_linux_files "$prefix"
    grep -q "^Exec=\"$check/home dir/.local/lib/tumblewick/Tumblewick\"$" "$prefix/share/applications/$APP_ID.desktop" ||
        die "the installed menu entry does not name the installed program: $(grep '^Exec=' "$prefix/share/applications/$APP_ID.desktop")"

    # Every system tool but dotnet.
    local d f
    for d in /usr/bin /bin; do
        for f in "$d"/*; do
            [[ $(basename "$f") == dotnet ]] && continue
            [[ -e "$check/path/$(basename "$f")" ]] || ln -s "$f" "$check/path/$(basename "$f")"
        done
    done
    env -i PATH="$check/path" sh -c 'command -v dotnet' >/dev/null && die "dotnet is still on the clean PATH"

    log "starting the installed Linux build"
    local report
    report=$(env -i PATH="$check/path" HOME="$check/home dir" xvfb-run -a -s "-screen 0 1280x1024x24" \
        "$prefix/bin/tumblewick" --frames 120 --screenshot "$dist/check-linux-x64.png" --report \
        --data-dir "$check/home dir/data" 2>"$check/stderr.txt") || { cat "$check/stderr.txt" >&2; die "the installed game did not run"; }
    [[ $report == *'"frames":120'* ]] || die "the installed game reported: $report"
    [[ -s "$dist/check-linux-x64.png" ]] || die "the installed game took no screenshot"

    env -i PATH=/usr/bin:/bin HOME="$check/home dir" "$check/unpacked/$name/install.sh" --prefix "$prefix" --uninstall >/dev/null ||
        die "install.sh --uninstall failed"
    local left
    # The desktop's own caches stay: they are rebuilt from what is installed.
    left=$(find "$prefix" \( -type f -o -type l \) ! -name mimeinfo.cache ! -name icon-theme.cache | head -n 5)
    [[ -z "$left" ]] || die "--uninstall left files behind: $left"
}

need_tools
version=$(dotnet msbuild src/Tumblewick/Tumblewick.csproj -getProperty:Version)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || die "the project's Version is '$version', not N.N.N"
grep -q "<release version=\"$version\"" packaging/linux/$APP_ID.metainfo.xml ||
    die "packaging/linux/$APP_ID.metainfo.xml has no <release version=\"$version\">: add the release there"

rm -rf "$work"
mkdir -p "$work"
rm -f "$dist"/tumblewick-* "$dist"/check-*
# The Linux build comes first: it writes the icons the others carry.
publish linux-x64
"$work/publish/linux-x64/Tumblewick" --write-icons "$work/icons" || die "the icons could not be written"
for rid in "${RIDS[@]}"; do [[ $rid == linux-x64 ]] || publish "$rid"; done
screenshot

package_linux
package_windows
package_macos osx-x64
package_macos osx-arm64
check_linux

rm -rf "$work"
log "done:"
(cd "$dist" && ls -lh tumblewick-* | awk '{print "  " $5 "  " $9}') >&2
