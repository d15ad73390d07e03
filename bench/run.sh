#!/usr/bin/env bash
# Frame-time benchmark: the demo scene through the engine and the same boxes and text drawn by a
# bare raylib program, alternated in one Xvfb display (rounds x 2 runs), one line per run.
# Usage: bench/run.sh [frames=1200] [rounds=3]
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-1200}
rounds=${2:-3}
dotnet build bench/Lumbra.Bench -c Release -v q -nologo >/dev/null
dotnet build bench/BareRaylib -c Release -v q -nologo >/dev/null
if [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  mkdir -p artifacts
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > artifacts/asound.conf
  export ALSA_CONFIG_PATH="$PWD/artifacts/asound.conf"
fi
xvfb-run -a -s "-screen 0 1280x720x24" bash -c "
  for r in \$(seq $rounds); do
    dotnet bench/BareRaylib/bin/Release/net10.0/BareRaylib.dll $frames 240 content/fonts/NotoSansCJKjp-Regular-subset.otf content/audio/bgm/bgm_harbor_day.wav
    dotnet bench/Lumbra.Bench/bin/Release/net10.0/Lumbra.Bench.dll $frames 240
  done
" 2>&1 | grep -E '^(bare|engine| )'
