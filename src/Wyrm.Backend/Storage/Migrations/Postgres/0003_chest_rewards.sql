-- What each chest may hold: one row per reward, drawn with a chance of weight / (the chest's total weight).
-- A purchase keeps what it granted, so a repeated store transaction answers with its first grant.
CREATE TABLE chest_rewards (
    id        BIGINT PRIMARY KEY,
    offer_id  BIGINT NOT NULL REFERENCES offers (id),
    weight    BIGINT NOT NULL CHECK (weight > 0),
    coins     BIGINT NOT NULL DEFAULT 0 CHECK (coins >= 0),
    phoenixes BIGINT NOT NULL DEFAULT 0 CHECK (phoenixes >= 0)
);
CREATE INDEX chest_rewards_offer ON chest_rewards (offer_id, id);

ALTER TABLE purchases ADD COLUMN granted_coins BIGINT NOT NULL DEFAULT 0;
ALTER TABLE purchases ADD COLUMN granted_phoenixes BIGINT NOT NULL DEFAULT 0;
