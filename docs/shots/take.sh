#!/bin/bash
# Takes the README's screenshots under a virtual display, each from a fresh settings folder, and keeps
# them as JPEG (quality 85) when ImageMagick is installed, else as PNG.
# Run from the repository root: bash docs/shots/take.sh [NAME ...]   (no names: every shot)
set -u
dotnet build src/Desktop -v q -nologo > /dev/null || exit 1
if /usr/bin/convert -version 2>/dev/null | grep -q ImageMagick; then IM=/usr/bin/convert; else IM=; fi
run() { # settings-dir args...
    local dir=$1; shift
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/Desktop -- --settings "$dir" "$@" > /dev/null 2>&1
}
keep() { # name: docs/NAME.png becomes docs/NAME.jpg
    if [ -n "$IM" ] && [ -f "docs/$1.png" ]; then "$IM" "docs/$1.png" -strip -quality 85 "docs/$1.jpg" && rm "docs/$1.png"; fi
    echo "$1: $([ -f "docs/$1.jpg" ] && echo jpg || ([ -f "docs/$1.png" ] && echo png || echo missing))"
}
menu() { # name frames [script] [store-levels]
    local dir; dir=$(mktemp -d)
    [ -n "${4:-}" ] && printf '{"levels": %s, "Score": 7777}\n' "$4" > "$dir/settings.json"
    local args=(--scene 0 --frames "$2" --screenshot "docs/$1.png")
    [ -n "${3:-}" ] && args+=(--input "docs/shots/$3")
    run "$dir" "${args[@]}"; rm -rf "$dir"; keep "$1"
}
# A level played by the scripted driver: one shot at a share of the way to its outcome, one on the outcome dialog.
level() { # play-name win-name build-index share
    local dir; dir=$(mktemp -d)
    timeout 300 dotnet run --no-build --project src/Desktop -- --headless --scene "$3" --autopilot --until-over --report "$dir/r.json" --settings "$dir" > /dev/null 2>&1
    local end; end=$(python3 -c "import json,sys; print(json.load(open('$dir/r.json'))['frame'])" 2>/dev/null || echo 3000)
    rm -rf "$dir"; dir=$(mktemp -d)
    run "$dir" --scene "$3" --autopilot --frames "$(python3 -c "print(int($end * $4))")" --screenshot "docs/$1.png"; rm -rf "$dir"; keep "$1"
    if [ -n "$2" ]; then
        dir=$(mktemp -d); run "$dir" --scene "$3" --autopilot --frames $((end + 200)) --screenshot "docs/$2.png"; rm -rf "$dir"; keep "$2"
    fi
}
want() { [ ${#names[@]} -eq 0 ] || printf '%s\n' "${names[@]}" | grep -qx "$1"; }
names=("$@")
want menu && menu menu 200 &
want selection && menu selection 200 selection.jsonl 9 &
want shop && { dir=$(mktemp -d); printf '{"Score": 4200, "levels": 4}\n' > "$dir/settings.json"; run "$dir" --scene 1 --frames 200 --screenshot docs/shop.png; rm -rf "$dir"; keep shop; } &
want tutorial && { dir=$(mktemp -d); run "$dir" --scene 12 --frames 240 --screenshot docs/tutorial.png; rm -rf "$dir"; keep tutorial; } &
wait
want level1 && level level1 level1-win 3 0.55 &
want level2 && level level2 level2-win 4 0.5 &
want level3 && level level3 "" 5 0.45 &
want level4 && level level4 "" 6 0.5 &
wait
want level5 && level level5 "" 7 0.5 &
want level6 && level level6 "" 8 0.35 &
want level7 && level level7 "" 9 0.6 &
want level8 && level level8 "" 10 0.8 &
want level9 && level level9 "" 11 0.45 &
wait
want fail && { dir=$(mktemp -d); run "$dir" --scene 3 --frames 7500 --screenshot docs/fail.png; rm -rf "$dir"; keep fail; } &
want pause && { dir=$(mktemp -d); run "$dir" --scene 3 --autopilot --frames 1200 --input docs/shots/pause.jsonl --screenshot docs/pause.png; rm -rf "$dir"; keep pause; } &
wait
