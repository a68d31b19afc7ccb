#!/usr/bin/env bash
# Builds the solution and runs every test under a virtual X display.
# Extra arguments go straight to `dotnet test`, e.g. --filter FullyQualifiedName~Physics.
#
# System packages are installed only when something is actually missing, so a
# prepared machine never touches apt. Set TUMBLEWICK_DRY_RUN_INSTALL=1 to print
# the install commands instead of running them.
set -euo pipefail

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

log() { printf 'test.sh: %s\n' "$*" >&2; }

has_cjk_font() {
    if command -v fc-list >/dev/null 2>&1; then
        # No `grep -q`: it would close the pipe early and pipefail would turn
        # fc-list's SIGPIPE into a false "not installed".
        fc-list : family 2>/dev/null | grep -i 'Noto Sans CJK' >/dev/null && return 0
    fi
    # fontconfig is only a recommendation of the font package, so with
    # --no-install-recommends fc-list may be absent even though the font is there.
    [[ -d /usr/share/fonts ]] &&
        find /usr/share/fonts -iname 'NotoSansCJK*' -print 2>/dev/null | grep . >/dev/null
}

# Prints the Debian packages still needed, space separated (empty if none).
missing_packages() {
    local missing=()
    command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
    command -v xauth >/dev/null 2>&1 || missing+=(xauth)
    command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
    command -v xprop >/dev/null 2>&1 || missing+=(x11-utils)
    has_cjk_font || missing+=(fonts-noto-cjk)
    # The Linux package's menu entry and software-centre data are checked against these.
    command -v desktop-file-validate >/dev/null 2>&1 || missing+=(desktop-file-utils)
    command -v appstreamcli >/dev/null 2>&1 || missing+=(appstream)
    echo "${missing[*]}"
}

run_install() {
    if [[ "${TUMBLEWICK_DRY_RUN_INSTALL:-}" == 1 ]]; then
        printf 'dry run: %s\n' "$*"
        return 0
    fi
    "$@"
}

ensure_packages() {
    local missing
    missing="$(missing_packages)"
    [[ -z "$missing" ]] && return 0

    local -a sudo=()
    if [[ "${EUID:-$(id -u)}" -ne 0 ]]; then
        if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
            sudo=(sudo -n)
        else
            log "missing packages: $missing (not root and no sudo; tests that need a window will skip)"
            return 0
        fi
    fi

    log "installing: $missing"
    # shellcheck disable=SC2086 # the package list is meant to split
    if ! { run_install "${sudo[@]}" apt-get update &&
           run_install "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive \
               apt-get install -y --no-install-recommends $missing; } </dev/null; then
        # A broken mirror should not hide build or logic failures; the window
        # tests skip themselves when there is no display.
        log "package install failed; still missing: $(missing_packages)"
    fi
}

main() {
    cd "$(dirname "${BASH_SOURCE[0]}")/.."

    if ! command -v dotnet >/dev/null 2>&1; then
        log "dotnet not found on PATH; install the .NET 10 SDK first"
        exit 1
    fi

    ensure_packages

    dotnet build Tumblewick.sln -c Release

    if command -v xvfb-run >/dev/null 2>&1 && command -v xauth >/dev/null 2>&1; then
        xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Tumblewick.sln -c Release --no-build "$@"
    else
        log "xvfb-run unavailable; running without a display"
        dotnet test Tumblewick.sln -c Release --no-build "$@"
    fi
}

# Sourcing the file (for checking the detection) must not start a build.
if [[ "${BASH_SOURCE[0]}" == "$0" ]]; then
    main "$@"
fi
