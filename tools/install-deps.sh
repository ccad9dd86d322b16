#!/usr/bin/env bash
# Installs the Debian packages the game window needs when they are missing (only as root, with apt-get).
# MonoGame ships its own SDL2 and OpenAL, which load X11, GL and the sound libraries at run time.
#   tools/install-deps.sh           the window: X11 client libraries, Mesa GL/EGL, ALSA, ICU (Thai word breaks)
#   tools/install-deps.sh --tests   also a virtual screen (Xvfb) for the window tests
#   tools/install-deps.sh --check   installs nothing: fails when a package of the window is missing
# Never fails the caller: a missing package is a warning, and the window tests then say why they were skipped.
set -uo pipefail

want_tests=0 check_only=0
[ "${1:-}" = "--tests" ] && want_tests=1
[ "${1:-}" = "--check" ] && check_only=1

# library (as ldconfig names it) -> Debian 12 package
libraries=(
  "libX11.so.6 libx11-6" "libX11-xcb.so.1 libx11-xcb1" "libXext.so.6 libxext6" "libXcursor.so.1 libxcursor1"
  "libXi.so.6 libxi6" "libXrandr.so.2 libxrandr2" "libXss.so.1 libxss1" "libXfixes.so.3 libxfixes3"
  "libxkbcommon.so.0 libxkbcommon0" "libGL.so.1 libgl1" "libGLX_mesa.so.0 libglx-mesa0"
  "libEGL.so.1 libegl1" "libEGL_mesa.so.0 libegl-mesa0" "libgbm.so.1 libgbm1"
  "libasound.so.2 libasound2" "libfontconfig.so.1 libfontconfig1" "libicuuc.so.72 libicu72"
)

need=()
for entry in "${libraries[@]}"; do
  read -r lib package <<<"$entry"
  ldconfig -p 2>/dev/null | grep -q "$lib" || need+=("$package")
done
# Mesa's software rasteriser draws when there is no GPU (virtual screens, CI).
ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
if [ $want_tests = 1 ]; then
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
  command -v xauth >/dev/null 2>&1 || need+=(xauth)
  # The X test extension's client library: window tests press keys and buttons through the X server.
  ldconfig -p 2>/dev/null | grep -q libXtst.so.6 || need+=(libxtst6)
fi

[ ${#need[@]} -eq 0 ] && exit 0
[ $check_only = 1 ] && exit 1
if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "Installing: ${need[*]}"
  log=${TMPDIR:-/tmp}/zorvan-apt.log
  if ! (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >"$log" 2>&1; then
    echo "warning: apt-get failed (see $log); the window may not open"
  fi
else
  echo "warning: missing Debian packages: ${need[*]} (install them as root); the window may not open"
fi
exit 0
