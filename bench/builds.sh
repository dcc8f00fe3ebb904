# Sourced by the benchmarks that compare builds side by side. Each spec NAME=REV is a git
# revision checked out in a temporary worktree (WORKTREE is this checkout as it stands), built in
# Release into "$work/bin-NAME". Needs $here (the checkout) and $work (a temporary folder).

# Removes the temporary worktrees and the work folder (for the EXIT trap).
remove_builds() {
  for t in "$work"/src-*; do [ -d "$t" ] && git -C "$here" worktree remove --force "$t" >/dev/null 2>&1 || true; done
  rm -rf "$work"
}

# build_specs PROJECT SPEC...: builds PROJECT (a path inside the checkout) of every spec; sets names.
build_specs() {
  local project=$1 spec name rev src
  shift
  names=()
  for spec in "$@"; do
    name=${spec%%=*}
    rev=${spec#*=}
    names+=("$name")
    if [ "$rev" = WORKTREE ]; then src=$here
    else
      src=$work/src-$name
      git -C "$here" worktree add --detach "$src" "$rev" >/dev/null 2>&1
    fi
    echo "building $name ($rev)" >&2
    dotnet build "$src/$project" -c Release -o "$work/bin-$name" >"$work/build-$name.log" 2>&1 ||
      { echo "build of $name failed, see $work/build-$name.log" >&2; exit 1; }
  done
}
