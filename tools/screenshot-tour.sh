#!/usr/bin/env bash
# Screenshot tour of the ten levels at 1280x720, for a visual review.
#
#   tools/screenshot-tour.sh DISPLAY OUTDIR [LEVEL...]
#   e.g. Xvfb :271 -screen 0 1920x1080x24 &  tools/screenshot-tour.sh :271 /tmp/tour
#
# Run from anywhere; it builds Release once, then for each level:
#   1. runs the level headless twice with --trace (once as a player who waits, once with --autoplay)
#      and reads the frame numbers of the level's own events from the traces, so the shots follow
#      the content when its timings change;
#   2. renders each shot on DISPLAY with --screenshot FILE --frames F (60 frames per game second)
#      and saves OUTDIR/levelN-WHAT.png.
# Shots per level:
#   intro    halfway through the intro fly-over (no autoplay; the intro plays untouched)
#   prompt   30 frames after the instruction panel shows at the end of the intro (no autoplay)
#   drive    200 frames after the driving controls first show (autoplay: the bot skips the intro)
#   <scene>  the level's scripted scenes, at the offsets in SCENES below
#   finish   the completion camera, 300 frames after it comes on (before the victory panel)
#   victory  3 s after the victory panel shows, its text typed out (the run stays on it for the shot)
# The frames used are printed and written to OUTDIR/frames.txt. Level 7 has no fly-over of its own
# (its prompt shows at 0.5 s), so it has no intro shot. The bot's shots run PARALLEL (default 4)
# at a time (a failed one is retried, RETRIES times in all, default 3); the others one by one.
set -euo pipefail

if [[ $# -lt 2 ]]; then
    sed -n '2,23p' "$0" | sed 's/^# \{0,1\}//'
    exit 2
fi
display=$1
out=$(realpath -m "$2")
shift 2
levels=("$@")
[[ ${#levels[@]} -eq 0 ]] && levels=(0 1 2 3 4 5 6 7 8 9)
parallel=${PARALLEL:-4}

repo=$(cd "$(dirname "$0")/.." && pwd)
cd "$repo"
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Scripted scenes: "level name trace event path offset"; trace is "wait" (no autoplay) or "auto".
SCENES=(
    "0 farmer-walking auto deactivate ui/controlbtn/00-instruction 300"
    "0 header-down auto activate level0/04-header-camera 120"
    "0 harvesting auto activate ui/fillerbar 2400"
    "1 hitching auto activate level1/03-hitch-camera 180"
    "2 flyover wait deactivate level2/00-intro-flyover -300"
    "2 loading wait activate level2/08-camera-b 270"
    "3 coupling auto activate level3/04-coupling-camera 90"
    "3 lowering auto activate level3/11-lowering-camera 60"
    "3 cultivating auto activate ui/fillerbar 3000"
    "4 coupling auto activate level4/04-coupling-camera 90"
    "4 lowering auto activate level4/11-lowering-camera 60"
    "4 sowing auto activate ui/fillerbar 3000"
    "5 shed-gate auto deactivate ui/w8panal 300"
    "5 herd-out auto deactivate ui/w8panal 900"
    "6 unhitching auto activate level6/09-unhitch-camera 240"
    "7 market auto activate level7/02-market-camera 360"
    "8 train-crossing auto activate level8/railway/barriers-down 100"
    "9 second-camera wait activate level9/01-second-camera 210"
)

# First frame at which an event of this kind happens to this path in a trace; empty when it never does.
frame_of() { # trace ev path
    grep -m1 -F "\"ev\":\"$2\",\"path\":\"$3\"" "$1" | sed -E 's/.*"f":([0-9]+).*/\1/' || true
}

furrow() {
    dotnet run --project src/Furrow.Desktop -c Release --no-build -- --no-ads "$@"
}

echo "building..."
dotnet build Furrow.sln -c Release -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }

shots="$work/shots"
: >"$shots"
for n in "${levels[@]}"; do
    wait_trace="$work/wait$n.jsonl"
    auto_trace="$work/auto$n.jsonl"
    furrow --headless --level "$n" --frames 2400 --trace "$wait_trace" >/dev/null 2>&1 || true
    furrow --headless --level "$n" --autoplay --trace "$auto_trace" >/dev/null 2>&1 || true

    prompt=$(grep -m1 -E "\"ev\":\"activate\",\"path\":\"ui/controlbtn/[^/\"]+\"" "$wait_trace" | sed -E 's/.*"f":([0-9]+).*/\1/' || true)
    if [[ -n $prompt ]]; then
        (( prompt > 31 )) && echo "$n intro 0 $(( (31 + prompt) / 2 ))" >>"$shots"
        echo "$n prompt 0 $(( prompt + 30 ))" >>"$shots"
    fi
    drive=$(frame_of "$auto_trace" activate ui/playerbtn)
    [[ -n $drive ]] && echo "$n drive 1 $(( drive + 200 ))" >>"$shots"
    for scene in "${SCENES[@]}"; do
        read -r level name trace ev path offset <<<"$scene"
        [[ $level == "$n" ]] || continue
        if [[ $trace == wait ]]; then file=$wait_trace; auto=0; else file=$auto_trace; auto=1; fi
        f=$(frame_of "$file" "$ev" "$path")
        if [[ -n $f ]]; then echo "$n $name $auto $(( f + offset ))" >>"$shots"
        else echo "level $n: no '$ev $path' in the trace, $name not taken" >&2; fi
    done
    finish=$(frame_of "$auto_trace" activate tractor/00-outro-camera)
    [[ -z $finish ]] && finish=$(frame_of "$auto_trace" activate hervester/00-header/02-harvest-camera)
    victory=$(frame_of "$auto_trace" activate ui/victorypanal)
    if [[ -n $finish ]]; then echo "$n finish 1 $(( finish + 300 ))" >>"$shots"
    elif [[ -n $victory ]]; then echo "$n finish 1 $(( victory - 180 ))" >>"$shots"; fi # level 5: the herd scene's last pose
    if [[ -n $victory ]]; then echo "$n victory 1 $(( victory + 180 ))" >>"$shots"
    else echo "level $n: the bot did not win headless; no finish or victory shot" >&2; fi
done

cp "$shots" "$out/frames.txt"
echo "level shot autoplay frame:"
cat "$shots"

# The bot does not always drive a long field job the same way twice (level 4's victory came at
# 183 to 265 s over four runs), so a bot shot whose run ended before its frame is tried again.
take() { # level name autoplay frame
    local file="$out/level$1-$2.png" flags=() tries=1
    [[ $3 == 1 ]] && { flags=(--autoplay); tries=${RETRIES:-3}; }
    rm -f "$file"
    for (( i = 1; i <= tries; i++ )); do
        DISPLAY=$display furrow --level "$1" "${flags[@]}" --screenshot "$file" --frames "$4" >/dev/null 2>&1 || true
        [[ -f $file ]] && { echo "ok   $file (frame $4)"; return; }
    done
    echo "FAIL $file (frame $4, $tries tries)"
}

# Without the bot, a window that loses focus pauses the game, and each new window on the display
# takes the focus: the shots of untouched play are taken one at a time, before the bot's in parallel.
while read -r level name auto frame; do
    [[ $auto == 0 ]] && take "$level" "$name" "$auto" "$frame"
done <"$shots"
running=0
while read -r level name auto frame; do
    [[ $auto == 1 ]] || continue
    take "$level" "$name" "$auto" "$frame" &
    running=$(( running + 1 ))
    if (( running >= parallel )); then wait -n; running=$(( running - 1 )); fi
done <"$shots"
wait
