# The runtime's settings the app starts with, where only the environment can give them: sourced by
# scripts/run.sh and bench/window/measure.sh, and written into the installed program's launcher.
# A value the user set is kept.
#
# The managed heap's youngest generation is collected after 1 MiB instead of after the size of the
# processor's cache: some 8 MiB less resident memory for more, and smaller, collections of it, with
# the frame times the same.
: "${DOTNET_GCgen0size:=0x100000}"
export DOTNET_GCgen0size
