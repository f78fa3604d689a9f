#!/usr/bin/env bash
# Writes the battle screenshot set: each map, both sides, 1280x720 and 2560x1440, at the start, with the chaser
# close, during the map's hazards, with an aimed skill, at a down and at a rescue, a box being opened, an inlay and a
# shot. Same arguments, same pictures.
#   scripts/battle-screenshots.sh OUT [REV]
# OUT/now/ gets the pictures of this checkout; with REV (a commit) the same set of that commit goes to OUT/before/
# under the same names, built in a temporary worktree, so the two can be compared picture by picture.
# MAPS="1 2" SIDES=1 SIZES=1280x720 MOMENTS="start close" narrow the set.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: scripts/battle-screenshots.sh OUT [REV]}"
rev="${2:-}"
maps="${MAPS:-1 2 3}"
sides="${SIDES:-1 2}"
sizes="${SIZES:-1280x720 2560x1440}"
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

shoot() { # checkout, destination folder
    local src="$1" dest="$2" total=0 done=0
    echo "building $src ..."
    dotnet build "$src/src/Chase.App" -c Release -v q -nologo >/dev/null
    local exe="$src/src/Chase.App/bin/Release/net10.0/chase"
    mkdir -p "$dest"
    for _ in $maps; do for _ in $sides; do for _ in $sizes; do total=$((total + ${#moments[@]})); done; done; done
    for map in $maps; do for side in $sides; do for size in $sizes; do for m in "${moments[@]}"; do
        local name="${m%%|*}" args="${m#*|}" file="$dest/map${map}-side${side}-${size}-${m%%|*}.png"
        local data; data="$(mktemp -d)"
        done=$((done + 1))
        # An older build may not know a stage yet: that picture is left out.
        if [[ "$args" == *--stage* ]] && ! "$exe" --help 2>/dev/null | grep -- "--stage" | grep -qE "[ |]${args##*--stage }([ |]|$)"; then
            echo "  $name: this build has no such stage, skipped"
            continue
        fi
        # A virtual display taken by another run at the same moment fails at start-up: try again, at most three times.
        for attempt in 1 2 3; do
            # shellcheck disable=SC2086
            CHASE_DATA_DIR="$data" timeout 300 xvfb-run -a -s "-screen 0 ${size}x24" "$exe" --battle "$map" --side "$side" \
                --seed 7 --window-size "$size" $args --screenshot "$file" >"$data/log" 2>&1 && break
            grep -q "Failed to initialize GLFW\|Failed to open display" "$data/log" || break
            sleep "$attempt"
        done
        [ -f "$file" ] || echo "  $name on map $map side $side at $size failed (log: $data/log)"
        printf '  %d/%d %s\n' "$done" "$total" "$(basename "$file")"
        [ -f "$file" ] && rm -rf "$data"
    done; done; done; done
}

shoot . "$out/now"
if [ -n "$rev" ]; then
    tmp="$(mktemp -d)"
    git worktree add --detach -q "$tmp/src" "$rev"
    trap 'git worktree remove --force "$tmp/src"; rm -rf "$tmp"' EXIT
    shoot "$tmp/src" "$out/before"
fi
echo "pictures in $out"
