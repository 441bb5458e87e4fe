#!/usr/bin/env bash
# Speaks the mission's radio voice lines with espeak-ng and gives them a field-radio sound with sox:
# band-pass, light overdrive, a bed of static and a squelch burst at each end. The results are
# committed (src/Varnhold.Game/audio/voice/*.ogg, 8 kHz mono Ogg Vorbis, about a fifth of the
# WAV size, embedded in the game and decoded once at load), so building
# the game never needs these tools.  Needs: apt-get install -y espeak-ng sox libsox-fmt-all
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/src/Varnhold.Game/audio/voice"
mkdir -p "$out"
tmp="$(mktemp -d)"; trap 'rm -rf "$tmp"' EXIT
rm -f "$out"/*.wav "$out"/*.ogg

# name|voice|speed|pitch|radio(1/0)|text
lines='kill_them_all_0|en-us+m3|160|40|1|Sniper, kill them all. Nobody gets through.
kill_them_all_1|en-gb+m7|165|35|1|Take them all down. Weapons free.
kill_them_all_2|en-us+m1|155|30|1|Hold this position and eliminate every hostile.
wave_0|en-us+m3|170|45|1|Enemy wave incoming!
wave_1|en-gb+m2|170|40|1|Here comes another wave. Stay sharp.
wave_2|en-us+f3|175|55|1|More hostiles approaching your sector.
head_shot|en-us+m3|165|50|1|Head shot!
open_fire|en-gb+m7|170|40|1|Open fire!
you_not_forjob|en-us+m1|150|30|1|You are not fit for this job.
you_are_notgood|en-gb+m2|155|35|1|You are not good enough, soldier.
shoot_for_head|en-us+m3|160|40|1|Aim for the head.
try_again|en-us+f3|160|50|1|Try again, sniper.
try_some_time|en-gb+m7|155|35|1|Try some other time.
under_heavy_fire|en-us+m1|180|55|1|We are under heavy fire!
spotted|en-gb+m2|175|50|1|You have been spotted! Move!
kill_0|en-us+m3|170|45|1|Target down.
kill_1|en-gb+m7|170|40|1|Good kill.
kill_2|en-us+f3|170|55|1|Enemy down.
kill_3|en-us+m1|165|40|1|Nice shot.
miss_0|en-us+m3|165|40|1|Do not waste bullets!
miss_1|en-gb+m2|160|35|1|Missed. Steady your aim.
miss_2|en-us+f3|165|50|1|Make every shot count.
golden_0|en-us+m1|140|35|1|Last one. Make it count.
golden_1|en-gb+m7|145|40|1|Golden bullet. Finish him.
mission_accom_0|en-us+m3|155|40|1|Mission accomplished. Outstanding work.
mission_accom_1|en-gb+m2|155|35|1|Area secured. Well done, sniper.
mission_fail_0|en-us+m1|145|30|1|Mission failed. We lost the position.
mission_fail_1|en-gb+m7|145|30|1|We are overrun. Fall back.
looser|en-us+m3|140|30|1|You lose.
radio_chatter|en-gb+m2|185|45|1|Bravo six, holding the ridge. Over.
air_support|en-us+f3|170|50|1|Air support inbound. Keep your head down.
barrel_blast|en-us+m3|170|50|1|Barrel hit! Nice blast.
left_0|en-us+m1|160|40|1|Area clear.
left_1|en-us+m1|160|40|1|One enemy left.
left_2|en-us+m1|160|40|1|Two enemies left.
left_3|en-us+m1|160|40|1|Three enemies left.
left_4|en-us+m1|160|40|1|Four enemies left.
left_5|en-us+m1|160|40|1|Five enemies left.
bg_0|en-gb+m7|190|35|1|Alpha team, move to checkpoint two.
bg_1|en-us+m1|190|30|1|Copy that. Eyes on the tree line.
bg_2|en-gb-scotland+m2|185|40|1|Command, requesting status report.
bg_3|en-us+f3|190|55|1|Convoy spotted on the east road. Over.
bg_4|en-us+m3|185|40|1|Roger. Hold fire until my mark.
hurt_0|en-us+m3|120|25|0|Ugh!
hurt_1|en-us+m1|110|20|0|Argh!
hurt_2|en-gb+m7|120|30|0|Aah!'

while IFS='|' read -r name voice speed pitch radio text; do
  espeak-ng -v "$voice" -s "$speed" -p "$pitch" -w "$tmp/raw.wav" "$text"
  if [ "$radio" = 1 ]; then
    sox "$tmp/raw.wav" -r 8000 -c 1 "$tmp/body.wav" sinc 320-3300 overdrive 8 12 gain -n -8 compand 0.02,0.2 -60,-60,-30,-12,0,-6 gain -n -3 pad 0.05 0.08
    len=$(soxi -D "$tmp/body.wav")
    sox -n -r 8000 -c 1 "$tmp/static.wav" synth "$len" pinknoise sinc 400-3000 gain -n -30
    sox -n -r 8000 -c 1 "$tmp/sq_in.wav" synth 0.09 whitenoise sinc 600-3200 gain -n -14 fade t 0.005 0.09 0.04
    sox -n -r 8000 -c 1 "$tmp/sq_out.wav" synth 0.14 whitenoise sinc 600-3200 gain -n -10 fade t 0.005 0.14 0.08
    sox -m "$tmp/body.wav" "$tmp/static.wav" "$tmp/mixed.wav"
    sox "$tmp/sq_in.wav" "$tmp/mixed.wav" "$tmp/sq_out.wav" -C 3 "$out/$name.ogg" gain -n -1
  else
    sox "$tmp/raw.wav" -r 8000 -c 1 -C 3 "$out/$name.ogg" lowpass 3500 overdrive 4 reverse silence 1 0.01 -40d reverse gain -n -2
  fi
done <<< "$lines"
echo "wrote $(ls "$out"/*.ogg | wc -l) lines to $out ($(du -sh "$out" | cut -f1))"
