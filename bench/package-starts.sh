#!/usr/bin/env bash
# package-starts.sh PACKAGE [RACE_LAUNCHES]
# Starts the players' package (publish/Ludo) in surroundings where its carried raylib library has no good place on
# disk, each time with LUDO_FIRST_FRAME=exit, and says for each whether it reached its first frame (and left
# nothing behind where it must not): a home that does not exist, a home it cannot write (as the user nobody), the
# cache folder being a file, a symbolic link or a folder on a mount that may not run code, a folder where the
# library file would go. Then a race: another process swaps the cache file for a foreign library over and over
# while the package starts RACE_LAUNCHES times (30 unless told); the foreign library leaves a mark when it runs.
# Every trial runs twice: as the system is, and with anonymous memory files taken away (bench/without-memfd.c, a
# seccomp filter), where the package has to fall back on a cache folder.
# Needs root (for nobody and the mount), a display (DISPLAY) and a C compiler (cc) for the foreign library and the
# filter. Prints one line per trial and "N passed, N failed".
set -u
pkg=$(readlink -f "${1:?usage: package-starts.sh PACKAGE [RACE_LAUNCHES]}")
race_runs=${2:-30}
[ -f "$pkg" ] && [ -x "$pkg" ] || { echo "not a program: $pkg"; exit 2; }
[ -n "${DISPLAY:-}" ] || { echo "no display: start Xvfb and set DISPLAY"; exit 2; }
[ "$(id -u)" = 0 ] || { echo "run as root (the trials run the package as nobody and mount a folder)"; exit 2; }

here=$(dirname "$(readlink -f "$0")")
root_work=$(mktemp -d /tmp/ludo-package-starts.XXXXXX)
chmod 755 "$root_work"
work=$root_work
passed=0; failed=0
unmount() { # a process that has just ended may hold the mount for a moment
  for _ in $(seq 1 25); do umount "$1" 2>/dev/null && return; sleep 0.2; done
  umount -l "$1"
}
cleanup() {
  mountpoint -q "$work/noexec-home/.cache" 2>/dev/null && unmount "$work/noexec-home/.cache"
  [ -n "${swapper:-}" ] && kill "$swapper" 2>/dev/null
  rm -rf "$root_work"
}
trap cleanup EXIT

say() { # say ok|FAIL name detail
  if [ "$1" = ok ]; then passed=$((passed + 1)); else failed=$((failed + 1)); fi
  printf '%-4s %-62s %s\n' "$1" "$2$mode_label" "$3"
}

# start NAME yes|no(as nobody) ENV...: runs the package in an empty working folder; sets $out, $rc, $cwd_left, $last.
start() {
  local name=$1 nobody=$2; shift 2
  last=$name
  local cwd="$work/cwd-$name"
  mkdir -p "$cwd"; chmod 777 "$cwd"
  local run=(env -i PATH=/usr/bin:/bin DISPLAY="$DISPLAY" TMPDIR="$work/tmp" LUDO_FIRST_FRAME=exit "$@" "$pkg")
  if [ "$nobody" = yes ]; then run=(setpriv --reuid=65534 --regid=65534 --clear-groups "${run[@]}"); fi
  if [ -n "$wrap" ]; then run=("$wrap" "${run[@]}"); fi
  out=$(cd "$cwd" && timeout 60 "${run[@]}" 2>"$work/stderr-$name")
  rc=$?
  cwd_left=$(ls -A "$cwd")
}

first_frame() { # first_frame TITLE EXTRA-CHECK-OK EXTRA-DETAIL (of the last start)
  local name=$1
  if [ $rc -eq 0 ] && grep -q '^first-frame ' <<<"$out" && [ -z "$cwd_left" ] && [ "${2:-yes}" = yes ]; then
    say ok "$name" "first frame reached${3:+, $3}"
  else
    say FAIL "$name" "exit $rc; stdout: $(head -c 200 <<<"$out"); left in the working folder: [$cwd_left]; ${3:-} stderr: $(tail -n 3 "$work/stderr-$last" | tr '\n' '|')"
  fi
}

data() { local d="$work/data-$1"; mkdir -p "$d"; chmod 777 "$d"; echo "$d"; }

trials() { # trials LABEL WRAPPER: every trial once, in a working folder of its own
  mode_label=$1; wrap=$2
  work="$root_work/run$RANDOM"; mkdir -p "$work/tmp"; chmod 755 "$work"; chmod 1777 "$work/tmp"
  # 1. An ordinary home.
  mkdir -p "$work/home"
  start home no HOME="$work/home" LUDO_DATA_DIR="$(data home)"
  first_frame "an ordinary home"

  # 2. A home that does not exist.
  start missing-home no HOME="$work/no/such/home" LUDO_DATA_DIR="$(data missing-home)"
  first_frame "a home that does not exist" "$([ -e "$work/no" ] && echo no || echo yes)" "nothing made for it"

  # 3. A home nobody cannot write, as nobody; with and without a data folder named.
  mkdir -p "$work/root-home"; chmod 755 "$work/root-home"
  start nobody yes HOME="$work/root-home" LUDO_DATA_DIR="$(data nobody)"
  first_frame "as nobody, a home it cannot write" "$([ -z "$(ls -A "$work/root-home")" ] && echo yes || echo no)" "the home left as it was"
  start nobody-nodata yes HOME="$work/root-home"
  first_frame "as nobody, that home, no data folder named"

  # 4. The cache folder is a file.
  mkdir -p "$work/file-home/.cache"; echo "not a folder" >"$work/file-home/.cache/Ludo3D"
  start cache-file no HOME="$work/file-home" LUDO_DATA_DIR="$(data cache-file)"
  first_frame "~/.cache/Ludo3D is a file" "$([ -f "$work/file-home/.cache/Ludo3D" ] && echo yes || echo no)" "the file left as it was"

  # 5. The cache folder is a symbolic link to someone else's folder.
  mkdir -p "$work/link-home/.cache" "$work/elsewhere"; chmod 755 "$work/elsewhere"
  ln -s "$work/elsewhere" "$work/link-home/.cache/Ludo3D"
  start cache-link no HOME="$work/link-home" LUDO_DATA_DIR="$(data cache-link)"
  mode=$(stat -c %a "$work/elsewhere")
  first_frame "~/.cache/Ludo3D is a symbolic link" "$([ "$mode" = 755 ] && [ -z "$(ls -A "$work/elsewhere")" ] && echo yes || echo no)" "its target untouched (mode $mode)"

  # 6. A folder where the library file would go.
  lib_name="libraylib-$(sha256sum "$HOME/.nuget/packages/raylib-cs/7.0.2/runtimes/linux-x64/native/libraylib.so" 2>/dev/null | cut -c1-16).so"
  mkdir -p "$work/dir-home/.cache/Ludo3D/$lib_name"; chmod 700 "$work/dir-home/.cache" "$work/dir-home/.cache/Ludo3D"
  start lib-dir no HOME="$work/dir-home" LUDO_DATA_DIR="$(data lib-dir)"
  first_frame "a folder where the library file goes" "$([ -d "$work/dir-home/.cache/Ludo3D/$lib_name" ] && echo yes || echo no)" "the folder left as it was"

  # 7. The cache on a mount that may not run code.
  mkdir -p "$work/noexec-home/.cache"
  if mount -t tmpfs -o noexec,size=16m tmpfs "$work/noexec-home/.cache" 2>/dev/null; then
    start noexec no HOME="$work/noexec-home" LUDO_DATA_DIR="$(data noexec)"
    first_frame "the cache on a noexec mount"
    unmount "$work/noexec-home/.cache"
  else
    say FAIL "the cache on a noexec mount" "could not mount a tmpfs (not root, or no mount rights here)"
  fi

  # 8. The race: the cache file swapped for a foreign library again and again while the package starts.
  cat >"$work/foreign.c" <<EOF
#include <fcntl.h>
#include <unistd.h>
__attribute__((constructor)) static void mark(void) {
  int fd = open("$work/foreign-ran", O_WRONLY | O_CREAT | O_APPEND, 0666);
  if (fd >= 0) { write(fd, "x\n", 2); close(fd); }
}
EOF
  if cc -shared -fPIC -o "$work/foreign.so" "$work/foreign.c" 2>"$work/cc.log"; then
    race_home="$work/race-home"; cache="$race_home/.cache/Ludo3D"
    mkdir -p "$race_home"
    # A first start leaves the genuine copy wherever this package keeps one.
    start race-first no HOME="$race_home" LUDO_DATA_DIR="$(data race)"
    mkdir -p "$cache"; chmod 700 "$race_home/.cache" "$cache"
    genuine="$work/genuine.so"; cp "$HOME/.nuget/packages/raylib-cs/7.0.2/runtimes/linux-x64/native/libraylib.so" "$genuine"
    ( while :; do
        cp "$genuine" "$cache/.g"; mv -f "$cache/.g" "$cache/$lib_name"
        cp "$work/foreign.so" "$cache/.f"; mv -f "$cache/.f" "$cache/$lib_name"
      done ) &
    swapper=$!
    reached=0
    for i in $(seq 1 "$race_runs"); do
      start race no HOME="$race_home" LUDO_DATA_DIR="$(data race)"
      grep -q '^first-frame ' <<<"$out" && reached=$((reached + 1))
    done
    kill "$swapper"; wait "$swapper" 2>/dev/null; swapper=
    ran=$( [ -f "$work/foreign-ran" ] && wc -l <"$work/foreign-ran" || echo 0)
    if [ "$ran" -eq 0 ]; then
      say ok "a foreign library swapped into the cache" "ran in 0 of $race_runs launches ($reached reached their first frame)"
    else
      say FAIL "a foreign library swapped into the cache" "ran in $ran of $race_runs launches ($reached reached their first frame)"
    fi
  else
    say FAIL "a foreign library swapped into the cache" "the foreign library did not build: $(head -c 200 "$work/cc.log")"
  fi
}

cc -O2 -o "$root_work/without-memfd" "$here/without-memfd.c" 2>"$root_work/cc-filter.log" \
  || { echo "bench/without-memfd.c did not build: $(head -c 200 "$root_work/cc-filter.log")"; exit 2; }
trials "" ""
trials " (no memory files)" "$root_work/without-memfd"

echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
