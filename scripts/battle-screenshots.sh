#!/usr/bin/env bash
# Writes the battle screenshot set: each map, both sides, 1280x720 and 2560x1440, at the start, with the chaser
# close, during the map's hazards, with an aimed skill, at a down and at a rescue, a box being opened, an inlay and a
# shot; the moments with the battle screen's changing texts (start, down, rescue) in all three languages.
# Same arguments, same pictures.
#   scripts/battle-screenshots.sh OUT [REV]
# OUT/now/ gets the pictures of this checkout; with REV (a commit) the same set of that commit goes to OUT/before/
# under the same names, built in a temporary worktree, so the two can be compared picture by picture.
# MAPS="1 2" SIDES=1 SIZES=1280x720 MOMENTS="start close" LANGUAGES="0 2" narrow the set; LANGUAGE_MOMENTS="start"
# picks the moments shot in every language (the others only in zh-CN); JOBS=3 pictures are taken at once.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: scripts/battle-screenshots.sh OUT [REV]}"
rev="${2:-}"
maps="${MAPS:-1 2 3}"
sides="${SIDES:-1 2}"
sizes="${SIZES:-1280x720 2560x1440}"
languages="${LANGUAGES:-0 1 2}"
language_moments="${LANGUAGE_MOMENTS:-start down rescue}"
jobs="${JOBS:-3}"
language_names=(zh-CN zh-TW en)
# name, then the arguments of that moment; the opening ends near frame 60, the staged moments start then.
moments=(
    "start|--frames 120"
    "close|--frames 110 --stage close"
    "hazard|--frames 150 --show-skill hazard"
    "aim|--frames 100 --show-skill aim"
    "down|--frames 110 --stage down"
    "rescue|--frames 160 --stage rescue"
    "open|--frames 110 --stage open"
    "inlay|--frames 110 --stage inlay"
    "shoot|--frames 81 --stage shoot"
)
if [ -n "${MOMENTS:-}" ]; then
    chosen=()
    for m in "${moments[@]}"; do [[ " $MOMENTS " == *" ${m%%|*} "* ]] && chosen+=("$m"); done
    moments=("${chosen[@]}")
fi
export LP_NUM_THREADS="${LP_NUM_THREADS:-4}" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# One picture: executable, file, size, then the game's arguments. Prints its line when done.
picture() {
    local exe="$1" file="$2" size="$3" data
    shift 3
    data="$(mktemp -d)"
    # A virtual display taken by another run at the same moment fails at start-up: try again, at most three times.
    for attempt in 1 2 3; do
        CHASE_DATA_DIR="$data" timeout 300 xvfb-run -a -s "-screen 0 ${size}x24" "$exe" --window-size "$size" "$@" \
            --screenshot "$file" >"$data/log" 2>&1 && break
        grep -q "Failed to initialize GLFW\|Failed to open display" "$data/log" || break
        sleep "$attempt"
    done
    if [ -f "$file" ]; then
        rm -rf "$data"
        echo "  $(basename "$file")"
    else
        echo "  $(basename "$file") failed (log: $data/log)"
    fi
}

shoot() { # checkout, destination folder
    local src="$1" dest="$2" help
    echo "building $src ..."
    dotnet build "$src/src/Chase.App" -c Release -v q -nologo >/dev/null
    local exe="$src/src/Chase.App/bin/Release/net10.0/chase"
    mkdir -p "$dest"
    help="$("$exe" --help 2>/dev/null || true)"
    # Stepping to the moment undrawn is much faster; the last 30 frames are drawn (the mini-map refreshes every few).
    local fast=()
    grep -q -- "--draw-last" <<<"$help" && fast=(--draw-last 30)
    local list=()
    for map in $maps; do for side in $sides; do for size in $sizes; do for m in "${moments[@]}"; do for lang in $languages; do
        local name="${m%%|*}" args="${m#*|}"
        [ "$lang" = 0 ] || [[ " $language_moments " == *" $name "* ]] || continue
        # An older build may not know a stage or a language yet: that picture is left out.
        if [[ "$args" == *--stage* ]] && ! grep -- "--stage" <<<"$help" | grep -qE "[ |]${args##*--stage }([ |]|$)"; then continue; fi
        local language=""
        if grep -q -- "--language" <<<"$help"; then language="--language $lang"; elif [ "$lang" != 0 ]; then continue; fi
        list+=("$dest/map${map}-side${side}-${size}-${name}-${language_names[$lang]}.png|$size|--battle $map --side $side --seed 7 $language $args")
    done; done; done; done; done
    echo "${#list[@]} pictures, $jobs at once"
    local running=0
    for item in "${list[@]}"; do
        IFS='|' read -r file size args <<<"$item"
        # shellcheck disable=SC2086
        picture "$exe" "$file" "$size" $args "${fast[@]}" &
        running=$((running + 1))
        if [ "$running" -ge "$jobs" ]; then wait -n || true; running=$((running - 1)); fi
    done
    wait
}

started=$SECONDS
shoot . "$out/now"
if [ -n "$rev" ]; then
    tmp="$(mktemp -d)"
    git worktree add --detach -q "$tmp/src" "$rev"
    trap 'git worktree remove --force "$tmp/src"; rm -rf "$tmp"' EXIT
    shoot "$tmp/src" "$out/before"
fi
echo "pictures in $out ($((SECONDS - started)) s)"
