#!/usr/bin/env bash
# What the desktop window and its Xvfb tests need on a fresh Debian machine: a virtual X server, xdotool,
# a CJK font found through fontconfig, and the GL/X/ALSA libraries raylib loads.
# Sourced by CI (and safe to run by hand): idempotent, non-interactive; installs only what is missing.

desktop_install() {
    # "a|b": either package will do (names differ between Debian releases).
    local wanted=(
        xvfb xauth x11-utils xdotool
        fontconfig fonts-wqy-microhei
        libgl1 libgl1-mesa-dri libegl1 libglx-mesa0
        libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6
        "libasound2t64|libasound2"
    )
    local missing=() alts=() entry alt found
    for entry in "${wanted[@]}"; do
        found=""
        IFS='|' read -r -a alts <<<"$entry"
        for alt in "${alts[@]}"; do
            if dpkg-query -W -f='${Status}' "$alt" 2>/dev/null | grep -q "install ok installed"; then found=1; break; fi
        done
        [ -z "$found" ] && missing+=("$entry")
    done
    [ "${#missing[@]}" -eq 0 ] && return 0

    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    export DEBIAN_FRONTEND=noninteractive
    $sudo apt-get update -qq || return 1
    local install=()
    for entry in "${missing[@]}"; do
        IFS='|' read -r -a alts <<<"$entry"
        for alt in "${alts[@]}"; do
            if apt-cache show "$alt" >/dev/null 2>&1; then install+=("$alt"); break; fi
        done
    done
    echo "desktop.sh: installing ${install[*]}"
    $sudo apt-get install -y -qq --no-install-recommends "${install[@]}" >/dev/null || return 1
    fc-cache -f >/dev/null 2>&1 || true
}

desktop_install || { echo "desktop.sh: package installation failed"; return 1 2>/dev/null || exit 1; }

# llvmpipe takes every core by default; keep test runs polite on shared machines.
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
