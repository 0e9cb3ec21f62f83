#!/bin/bash
# Takes the menu and ad screenshots of docs/ under a virtual display, each from a fresh settings folder.
# Run from the repository root: bash docs/shots/take.sh
set -u
dotnet build src/Desktop -v q -nologo > /dev/null || exit 1
shot() { # name frames [script]
    local dir; dir=$(mktemp -d)
    local args=(--scene 0 --frames "$2" --screenshot "docs/$1.png" --settings "$dir")
    [ $# -ge 3 ] && args+=(--input "docs/shots/$3")
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/Desktop -- "${args[@]}" > /dev/null 2>&1
    echo "$1: $?"
    rm -rf "$dir"
}
shot menu 200
shot selection 200 selection.jsonl
shot ad-banner 240 ad-banner.jsonl
shot ad-interstitial 420 ad-interstitial.jsonl
shot ad-video 700 ad-video.jsonl
shot ad-exit 240 ad-exit.jsonl
