#!/usr/bin/env bash
# What the desktop window and its Xvfb tests need on a fresh Debian machine.
# Sourced by CI (and safe to run by hand): idempotent, non-interactive.

desktop_packages=(
    xvfb xauth x11-utils xdotool
    fontconfig fonts-wqy-microhei
    libgl1 libgl1-mesa-dri libegl1 libglx-mesa0
    libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6
    libasound2t64
)

desktop_install() {
    local missing=()
    local p
    for p in "${desktop_packages[@]}"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    if [ "${#missing[@]}" -eq 0 ]; then
        return 0
    fi
    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    export DEBIAN_FRONTEND=noninteractive
    $sudo apt-get update -qq
    # libasound2 was renamed on newer releases; take whichever this one has.
    if ! apt-cache show libasound2t64 >/dev/null 2>&1; then
        missing=("${missing[@]/libasound2t64/libasound2}")
    fi
    $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
    fc-cache -f >/dev/null 2>&1 || true
}

desktop_install

# llvmpipe takes every core by default; keep test runs polite on shared machines.
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}"
