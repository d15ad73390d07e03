#!/usr/bin/env bash
# Window benchmarks in one Xvfb display; builds what they need in Release.
#   bench/run.sh [frames=1200] [rounds=3]             demo scene: engine vs the bare raylib demo
#   bench/run.sh map [NAME=MainMap_101_Daytime] [frames=1200] [rounds=6]
#                                                     a map frame: engine vs bare raylib replaying the
#                                                     frame the engine recorded (one draw call per mesh);
#                                                     NOPOST=1 switches the map's post effects off (the
#                                                     replay has none); the replay streams a music track
#                                                     as the engine streams the map's
#   bench/run.sh maps [frames=600]                    bytes per steady frame on every authored map zone
#   bench/run.sh startup [rounds=6]                   process start to first presented frame
set -euo pipefail
cd "$(dirname "$0")/.."
mode=demo
case "${1:-}" in map|maps|startup) mode=$1; shift ;; esac
dotnet build bench/Lumbra.Bench -c Release -v q -nologo >/dev/null
dotnet build bench/BareRaylib -c Release -v q -nologo >/dev/null
if [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  mkdir -p artifacts
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > artifacts/asound.conf
  export ALSA_CONFIG_PATH="$PWD/artifacts/asound.conf"
fi
engine=bench/Lumbra.Bench/bin/Release/net10.0/Lumbra.Bench.dll
bare=bench/BareRaylib/bin/Release/net10.0/BareRaylib.dll
font=content/fonts/NotoSansCJKjp-Regular-subset.otf

# Median ratio engine/bare of p50 and p99 over the rounds' "bare"/"engine" lines.
ratios() {
  awk '/^bare/ {b50[++nb]=$3; b99[nb]=$9; k="b"} /^engine/ {e50[++ne]=$3; e99[ne]=$9; k="e"}
       /main-thread CPU/ { if (k == "b") { bc[++nbc]=$6; br[nbc]=$13 } else { ec[++nec]=$6; er[nec]=$13 } }
       function med(a, n,   i, j, t) { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
                                      return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
       END { n = nb < ne ? nb : ne; if (n == 0) exit
             for (i = 1; i <= n; i++) { r50[i] = e50[i] / b50[i]; r99[i] = e99[i] / b99[i] }
             printf "median of %d paired rounds: engine/bare %.2fx at p50, %.2fx at p99 (goal: at most 1.0x)\n", n, med(r50, n), med(r99, n)
             m = nbc < nec ? nbc : nec
             for (i = 1; i <= m; i++) rc[i] = ec[i] / bc[i]
             if (m > 0) printf "main-thread CPU per frame, median of p50s: engine %.3f ms, bare %.3f ms, engine/bare %.2fx\n", med(ec, m), med(bc, m), med(rc, m)
             for (i = 1; i <= m; i++) rr[i] = br[i] > 0 ? er[i] / br[i] : 0
             if (m > 0 && br[1] > 0) printf "rasteriser threads CPU per frame, medians: engine %.3f ms, bare %.3f ms, engine/bare %.2fx\n", med(er, m), med(br, m), med(rr, m) }'
}

case $mode in
  demo)
    frames=${1:-1200}; rounds=${2:-3}
    xvfb-run -a -s "-screen 0 1280x720x24" bash -c "
      for r in \$(seq $rounds); do
        dotnet $bare $frames 240 $font content/audio/bgm/bgm_harbor_day.wav
        dotnet $engine $frames 240
      done" 2>&1 | grep -E '^(bare|engine| )' ;;
  map)
    name=${1:-MainMap_101_Daytime}; frames=${2:-1200}; rounds=${3:-6}
    rec=$(mktemp --suffix=.frame)
    xvfb-run -a -s "-screen 0 1280x720x24" bash -c "
      for r in \$(seq $rounds); do
        dotnet $engine $frames 240 --map $name --record $rec ${NOPOST:+--no-post}
        REPLAY_MUSIC=content/audio/bgm/bgm_harbor_day.wav dotnet $bare replay $rec $frames 240 $font
      done" 2>&1 | grep -E '^(bare|engine| )' | tee /dev/stderr | ratios
    rm -f "$rec" ;;
  maps)
    frames=${1:-600}
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet $engine $frames 240 --all-maps 2>&1 | grep -E '^alloc' ;;
  startup)
    dotnet build src/Lumbra.Desktop -c Release -v q -nologo >/dev/null
    dotnet build bench/Lumbra.Bench.Startup -c Release -v q -nologo >/dev/null
    dotnet publish src/Lumbra.Desktop -c Release -r linux-x64 -o out/lumbra -v q -nologo >/dev/null
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Lumbra.Bench.Startup/bin/Release/net10.0/Lumbra.Bench.Startup.dll "${1:-6}" ;;
esac
