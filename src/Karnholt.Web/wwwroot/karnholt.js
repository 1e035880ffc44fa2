// The page's own script: pumps the client's frames.
let last = 0;
export function startLoop(frame) {
  const step = (now) => {
    const dt = last === 0 ? 1 / 60 : (now - last) / 1000;
    last = now;
    frame(dt);
    requestAnimationFrame(step);
  };
  requestAnimationFrame(step);
}
