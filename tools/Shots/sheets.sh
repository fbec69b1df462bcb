#!/bin/bash
# usage: sheets.sh BEFORE_DIR AFTER_DIR OUT_DIR
# One contact sheet per screen: a row per moment, the columns before and after in Chinese, then in English.
# A moment with no picture before (the screen did not exist) shows an empty tile saying so.
set -euo pipefail
before=$1 after=$2 out=$3
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# sheet tile-height row... ; a row is BEFORE=AFTER, "-" for no picture before ("-=x" names the gap's reason in `gap`).
sheet() {
  local name=$1 height=$2; shift 2
  local args=()
  for row in "$@"; do
    local b=${row%%=*} a=${row#*=}
    for lang in zh en; do
      if [[ $b == - ]]; then
        local empty="$tmp/empty-$height.png"
        [[ -f $empty ]] || convert -size $((height * 9 / 16))x$height -font DejaVu-Sans xc:'#2b2b3a' -gravity center -fill '#c8c8d8' \
          -pointsize $((height / 22)) -annotate 0 "not there\nbefore" "$empty"
        args+=(-label "$a  before $lang" "$empty")
      else
        args+=(-label "$b  before $lang" "$before/$b-$lang.png")
      fi
      args+=(-label "$a  after $lang" "$after/$a-$lang.png")
    done
  done
  montage -font DejaVu-Sans "${args[@]}" -tile 4x -geometry x$height+6+6 -pointsize 13 -background '#e8e8ee' "$tmp/$name.png"
  # A palette of 256 colours keeps the sheets small; the screens have few colours of their own.
  convert "$tmp/$name.png" -dither None -colors 256 PNG8:"$out/$name.png"
  echo "$out/$name.png $(stat -c %s "$out/$name.png") bytes"
}

sheet home 480 home=home -=continue-home -=continue-game
sheet consent 480 home=consent-fresh -=consent-toast -=consent-agreed
sheet privacy-policy 480 -=privacy -=privacy-next
sheet game-over 480 gameover-newbest-a=gameover-newbest-a gameover-newbest-b=gameover-newbest-b gameover=gameover
sheet board-intros 240 intro0-a=intro0-a intro0-b=intro0-b intro1-a=intro1-a intro1-b=intro1-b intro2-a=intro2-a intro2-b=intro2-b intro3-a=intro3-a intro3-b=intro3-b
sheet board 480 game-board=game-board
sheet extra-rotations 480 addrotate=addrotate
sheet no-rotations 480 rotate-zero=rotate-zero rotate-zero-tap-big=rotate-zero-tap-big rotate-zero-tap-plus=rotate-zero-tap-plus
sheet pieces 480 pieces=pieces
sheet pause 480 pause=pause -=pause-tap-outside
sheet notification 480 notify=notify
sheet rating 480 rate-us-tap=rate-us-tap rating-prompt=rating-prompt rating-thanks=rating-thanks
sheet more-games 480 more-games-tap=more-games-tap
sheet toast 480 toast=toast
sheet clear 480 clear-a=clear-a clear-b=clear-b clear-c=clear-c
sheet ads-video 320 ad-video0=ad-video0 ad-video1=ad-video1 ad-video2=ad-video2 ad-video3=ad-video3 ad-video4=ad-video4
sheet ads-splash 320 ad-splash0=ad-splash0 ad-splash1=ad-splash1 ad-splash2=ad-splash2 ad-splash3=ad-splash3 ad-splash4=ad-splash4
sheet ad-click 480 ad-cta=ad-cta video-closed-early=video-closed-early
sheet minimum-size 480 min-home=min-home min-game=min-game min-pause=min-pause
